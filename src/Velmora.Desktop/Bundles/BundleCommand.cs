using Velmora.Engine;

namespace Velmora.Desktop.Bundles;

/// <summary>
/// <c>bundles build OUT --base-url URL</c>: writes the content bundles and their configuration under
/// OUT, each bundle's address being URL followed by its path under OUT. Opens no window.
/// </summary>
public static class BundleCommand
{
    public const string Usage = "usage: bundles build OUT --base-url URL";

    /// <summary>True when the command line asks for this command.</summary>
    public static bool IsCommand(string[] args) => args.Length > 0 && args[0] == "bundles";

    /// <summary>Runs the command; the process's exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string? folder = null;
        string? baseUrl = null;
        if (args.Length < 2 || args[1] != "build")
        {
            errors.WriteLine(Usage);
            return 2;
        }
        for (var i = 2; i < args.Length; i++)
        {
            if (args[i] == "--base-url" && i + 1 < args.Length)
            {
                baseUrl = args[++i];
            }
            else if (args[i].StartsWith("--base-url=", StringComparison.Ordinal))
            {
                baseUrl = args[i]["--base-url=".Length..];
            }
            else if (folder is null && !args[i].StartsWith("--", StringComparison.Ordinal))
            {
                folder = args[i];
            }
            else
            {
                errors.WriteLine($"Unknown argument '{args[i]}'. {Usage}");
                return 2;
            }
        }
        if (folder is null || baseUrl is null)
        {
            errors.WriteLine(Usage);
            return 2;
        }
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            errors.WriteLine($"The base URL '{baseUrl}' is not an http or https address.");
            return 2;
        }
        Debug.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        try
        {
            BundleContent.Build(Path.GetFullPath(folder), baseUrl, output.WriteLine);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Engine.SceneData.SceneFileException)
        {
            errors.WriteLine($"The bundle build failed: {ex.Message}");
            return 1;
        }
    }
}
