using Microsoft.Playwright;

namespace Velmora.Server.Tests.Support;

/// <summary>
/// The system's Chromium (Debian's package "chromium"), launched headless through Playwright's
/// driver; Playwright's own browser downloads are never used. Each test has a browser of its own,
/// with a context (cookies) per page.
/// </summary>
internal sealed class Browsers : IAsyncDisposable
{
    private static readonly string[] Candidates = ["/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/lib/chromium/chromium"];

    private static readonly Lazy<IPlaywright> Shared = new(() => Microsoft.Playwright.Playwright.CreateAsync().GetAwaiter().GetResult());

    private readonly IBrowser _browser;

    private Browsers(IBrowser browser) => _browser = browser;

    /// <summary>The Chromium found, or null.</summary>
    public static string? Executable => Environment.GetEnvironmentVariable("VELMORA_CHROMIUM") is { Length: > 0 } given && File.Exists(given) ? given : Candidates.FirstOrDefault(File.Exists);

    public static IPlaywright Driver => Shared.Value;

    public static async Task<Browsers> LaunchAsync()
    {
        var executable = Executable ?? throw new InvalidOperationException("no Chromium: install the Debian package chromium (.ci/run does)");
        // Chromium's sandbox refuses to start as root; anywhere else it stays on.
        var args = Environment.UserName == "root" ? new[] { "--no-sandbox" } : [];
        return new Browsers(await Driver.Chromium.LaunchAsync(new() { ExecutablePath = executable, Headless = true, Args = args }));
    }

    public async Task<IPage> NewPageAsync()
    {
        var context = await _browser.NewContextAsync(new() { ViewportSize = new() { Width = 1280, Height = 800 } });
        return await context.NewPageAsync();
    }

    public async ValueTask DisposeAsync() => await _browser.DisposeAsync();
}

/// <summary>A test that needs Chromium: skipped, with the reason, where none is installed; in CI it runs, and fails without one.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (Browsers.Executable is null && !TestPostgres.InCi)
        {
            Skip = "No Chromium: the browser tests drive the Debian package chromium, which is not installed (.ci/run installs it).";
        }
    }
}
