using System.Buffers;
using System.Text.Json;

namespace Velmora.Server.Net;

/// <summary>Builds the server's messages: compact JSON objects in 7-bit ASCII, each ending in "\n".</summary>
internal static class Wire
{
    // One buffer and writer per thread: a draw writes thousands of messages side by side, and only
    // the finished message is allocated.
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_buffer;

    [ThreadStatic]
    private static Utf8JsonWriter? t_writer;

    /// <summary>Writes one message with <paramref name="body"/> filling the object after "msg".</summary>
    public static byte[] Message(string msg, Action<Utf8JsonWriter>? body = null)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        // The default encoder escapes every non-ASCII character, so the text stays 7-bit.
        var writer = t_writer ??= new Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteString("msg", msg);
        body?.Invoke(writer);
        writer.WriteEndObject();
        writer.Flush();

        var bytes = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(bytes);
        bytes[^1] = (byte)'\n';
        return bytes;
    }

    /// <summary>Cents as the client's coins, a double.</summary>
    public static double Coins(long cents) => cents / 100.0;

    public static void WriteNumbers(this Utf8JsonWriter writer, string name, IEnumerable<int> numbers)
    {
        writer.WriteStartArray(name);
        foreach (var n in numbers)
        {
            writer.WriteNumberValue(n);
        }

        writer.WriteEndArray();
    }

    /// <summary>The nine fields of a timed table's round record.</summary>
    public static byte[] Round(string msg, string sessionId, int winningNo, long winningCents, long totalCents, IEnumerable<int> history, int runningTimer, string handId) =>
        Message(msg, w =>
        {
            w.WriteNumber("winning_money", Coins(winningCents));
            w.WriteString("session_id", sessionId);
            w.WriteNumber("winning_no", winningNo);
            w.WriteNumbers("winning_history", history);
            w.WriteNumber("running_timer", runningTimer);
            w.WriteNumber("total_money", Coins(totalCents));
            w.WriteString("hand_id", handId);
            w.WriteNumber("bonus_amount", 0);
        });
}
