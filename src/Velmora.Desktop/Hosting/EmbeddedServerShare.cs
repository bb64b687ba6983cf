using System.Globalization;
using Velmora.Engine;
using Velmora.Server;

namespace Velmora.Desktop.Hosting;

/// <summary>
/// One embedded server per data folder. The first program to start holds a lock file in the server's
/// folder for as long as it runs and writes its loopback ports beside it; a second program on the same
/// folder (a second window) starts no server of its own on the same database but plays against the
/// first one's, so the server sees both windows and refuses the same account twice ("playing
/// elsewhere"). The lock goes with its process, however that ends.
/// </summary>
public static class EmbeddedServerShare
{
    private const string LockName = "instance.lock";
    private const string PortsName = "instance.ports";

    private static FileStream? _held;

    /// <summary>Takes the folder's lock; false when another running program holds it.</summary>
    public static bool TryClaim(string folder)
    {
        if (_held is not null)
            return true;
        Directory.CreateDirectory(folder);
        try
        {
            _held = new FileStream(Path.Combine(folder, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Writes the running server's ports for a second window to find.</summary>
    public static void Publish(string folder, ReferenceServer server)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{server.GamePort} {server.HistoryPort} {server.ContentBaseUrl}");
        try
        {
            var temp = Path.Combine(folder, PortsName + ".tmp");
            File.WriteAllText(temp, line);
            File.Move(temp, Path.Combine(folder, PortsName), overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The embedded server's ports could not be written for a second window: " + ex.Message);
        }
    }

    /// <summary>The ports another running program's server published, or null when there are none to read.</summary>
    public static (int Game, int History, string Content)? ReadOther(string folder)
    {
        try
        {
            var parts = File.ReadAllText(Path.Combine(folder, PortsName)).Split(' ', 3);
            if (parts.Length >= 2 && Port(parts[0]) is { } game && Port(parts[1]) is { } history)
                return (game, history, parts.Length == 3 && Uri.TryCreate(parts[2].Trim(), UriKind.Absolute, out var content) && content.IsLoopback ? content.ToString() : "");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The other window's server ports could not be read: " + ex.Message);
        }
        return null;
    }

    private static int? Port(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535 ? port : null;
}
