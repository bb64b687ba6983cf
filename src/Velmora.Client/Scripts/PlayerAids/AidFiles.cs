using Velmora.Engine;
using Velmora.Engine.Json;

namespace Velmora.PlayerAids;

/// <summary>
/// The player aids' files in the application's data folder, one small JSON file per table and kind.
/// A file is written whole to a temporary file and moved over the old one, so a crash mid-write
/// leaves the old file; a file that is missing, too large or unreadable reads as empty, with one line.
/// </summary>
internal static class AidFiles
{
    /// <summary>Largest file read; anything larger is not ours.</summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>The file of <paramref name="kind"/> for <paramref name="table"/>; table and kind are plain names, never paths.</summary>
    public static string PathFor(string table, string kind)
    {
        if (!IsPlainName(table) || !IsPlainName(kind))
            throw new ArgumentException("Table and file kind must be plain names.", nameof(table));
        return Path.Combine(Application.persistentDataPath, "tables", table + "." + kind + ".json");
    }

    public static T? Read<T>(string path) where T : class
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return null;
            if (info.Length > MaxBytes)
            {
                Debug.LogWarning("Player file too large, left unread: " + info.Name);
                return null;
            }
            if (JsonConvert.TryDeserializeObject<T>(File.ReadAllText(path), out var value, out var error))
                return value;
            Debug.LogWarning("Player file unreadable, starting afresh: " + info.Name + " (" + error + ")");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Player file could not be read: " + Path.GetFileName(path) + " (" + ex.Message + ")");
        }
        return null;
    }

    /// <summary>Writes the value; false (and a warning) when the folder cannot be written.</summary>
    public static bool Write(string path, object value)
    {
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, JsonConvert.SerializeObject(value));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Player file could not be written: " + Path.GetFileName(path) + " (" + ex.Message + ")");
            return false;
        }
    }

    private static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 32 && name.All(char.IsAsciiLetterOrDigit);
}
