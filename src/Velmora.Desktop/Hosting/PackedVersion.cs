using System.Text.RegularExpressions;
using Velmora.Engine;

namespace Velmora.Desktop.Hosting;

/// <summary>
/// The version a release is published as, written by the release script into a file beside the
/// program and packed with it, so the signed package's checksum covers it. One published build can
/// so be released under a new version (a candidate promoted as it was tested) without being built
/// again. Without the file (a development build) the program's own assembly version holds; a file
/// that is not a version name is ignored with one log line.
/// </summary>
public static partial class PackedVersion
{
    /// <summary>The file beside the program.</summary>
    public const string FileName = "Velmora.version";

    /// <summary>A version name is at most this long.</summary>
    private const int MaxLength = 64;

    /// <summary>The version of the program in <paramref name="folder"/>: its packed version file's, else <paramref name="built"/>.</summary>
    public static string Of(string folder, string built)
    {
        var path = Path.Combine(folder, FileName);
        string text;
        try
        {
            using var stream = File.OpenRead(path);
            var buffer = new byte[MaxLength + 2];
            var read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            text = System.Text.Encoding.UTF8.GetString(buffer, 0, read).Trim();
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return built;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The version file beside the program could not be read ({ex.Message}); this is version {built}.");
            return built;
        }
        if (text.Length is 0 or > MaxLength || !Name().IsMatch(text))
        {
            Debug.LogWarning($"The version file beside the program does not hold a version name; this is version {built}.");
            return built;
        }
        return text;
    }

    // As the release script accepts them: letters, digits, dots and dashes, starting with a letter or digit.
    [GeneratedRegex("^[0-9A-Za-z][0-9A-Za-z.-]*$")]
    private static partial Regex Name();
}
