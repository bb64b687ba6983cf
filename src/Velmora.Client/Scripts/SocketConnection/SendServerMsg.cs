using System.Text;
using Velmora.Engine;

namespace Velmora.SocketConnection;

/// <summary>Writes outgoing messages to the game link.</summary>
public static class SendServerMsg
{
    /// <summary>Raised on the main thread with each message text once it has been written to the link.</summary>
    public static event Action<string>? Sent;

    static SendServerMsg() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics() => Sent = null;

    /// <summary>
    /// Writes one message, newline-terminated, in 7-bit ASCII ("?" for anything else), in one write.
    /// Without a connection nothing is sent; a write error is logged and the message is lost. A write
    /// that stalls (the server does not read) gives up after <see cref="SocketController.SendTimeout"/>
    /// and resets the link, so the frame is held up once, briefly, never for good.
    /// </summary>
    public static void SendMsg(string JsonValue)
    {
        // The log masks passwords and session keys (LogMask); the text sent is not changed.
        Debug.Log("Send to Server :" + MessageLog.Cut(JsonValue));
        var connection = Globe.socketConnection;
        if (connection is null)
            return;
        try
        {
            if (!connection.Connected)
                return;
            // The link's own stream (TLS when configured); a connection made without the link is plain.
            Stream stream = SocketController.LiveStream ?? (Stream)connection.GetStream();
            if (!stream.CanWrite)
                return;
            var bytes = Encoding.ASCII.GetBytes(JsonValue + "\n");
            stream.Write(bytes, 0, bytes.Length);
            Debug.Log("Client sent his message - should be received by server");
            Sent?.Invoke(JsonValue);
        }
        catch (Exception ex)
        {
            Debug.LogError("Socket exception: " + ex.Message);
            if (IsStall(ex))
                SocketController.ResetStalledLink(connection);
        }
    }

    private static bool IsStall(Exception? ex)
    {
        for (; ex is not null; ex = ex.InnerException)
        {
            if (ex is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.TimedOut or System.Net.Sockets.SocketError.WouldBlock })
                return true;
        }
        return false;
    }
}
