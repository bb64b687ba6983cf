using System.Net.Sockets;
using Velmora.Engine;

namespace Velmora.SocketConnection;

/// <summary>The process-wide values of the game link: the connection, the session key, the mailbox and the addresses.</summary>
public static class Globe
{
    private static TcpClient? _socketConnection;

    /// <summary>The current connection to the game server; replaced by each new connect.</summary>
    public static TcpClient? socketConnection
    {
        get => Volatile.Read(ref _socketConnection);
        set => Volatile.Write(ref _socketConnection, value);
    }

    /// <summary>The session key of the last "user_session_key"; every request carries it.</summary>
    public static string SessionKey = "";

    /// <summary>
    /// The mailbox: every complete message the listener has read and the router has not yet taken,
    /// in arrival order. The listener adds; each frame the router takes what is waiting, within its budget.
    /// </summary>
    public static readonly MessageMailbox jsonMessage = new();

    /// <summary>Game server address (a setting).</summary>
    public static string SocketIp => ClientSettings.GameServerHost;

    /// <summary>Game server port (a setting; 19888 by default).</summary>
    public static int SocketPort => ClientSettings.GameServerPort;

    /// <summary>The application's version name, the same value everywhere.</summary>
    public static string Version => Application.version;

    /// <summary>Address of the content bundle configuration; empty when no content host is set.</summary>
    public static string androidConfigUrl => OnContentHost("Production/AssetBundles/Android/config/AndroidBundleConfig.json");

    /// <summary>Address of the version file; empty when no content host is set.</summary>
    public static string versionCheckUrl => OnContentHost("Production/GameUpdate/VersionUpdate.json");

    private static string OnContentHost(string path)
    {
        var host = ClientSettings.ContentHostUrl;
        return string.IsNullOrEmpty(host) ? string.Empty : host.TrimEnd('/') + "/" + path;
    }

    static Globe() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics()
    {
        socketConnection = null;
        SessionKey = "";
        jsonMessage.Clear();
    }
}
