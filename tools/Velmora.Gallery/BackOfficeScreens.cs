using Microsoft.Playwright;
using Velmora.Server;

namespace Velmora.Gallery;

/// <summary>
/// The back office's pages, taken from the system's Chromium (headless, through Playwright) against
/// a reference server of their own with a few players, top-ups and a lock in its books.
/// </summary>
internal static class BackOfficeScreens
{
    public const string Name = "backoffice";

    private static readonly string[] Candidates = ["/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/lib/chromium/chromium"];

    public static void Run(string folder, GalleryReport report)
    {
        Console.WriteLine($"{Name}:");
        if (Candidates.FirstOrDefault(File.Exists) is not { } chromium)
        {
            report.Skip(Name, "no Chromium (Debian package chromium) to take the pages with");
            return;
        }

        try
        {
            RunAsync(folder, report, chromium).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is PlaywrightException or InvalidOperationException or TimeoutException or IOException)
        {
            report.Fail(Name, ex);
        }
    }

    private static async Task RunAsync(string folder, GalleryReport report, string chromium)
    {
        var options = new ReferenceServerOptions { GamePort = 0, HistoryPort = 0, ContentPort = 0, EnableContentHost = false, AdminPort = 0, PasswordIterations = 1000, WarmUp = false };
        await using var server = await ReferenceServer.StartAsync(options);
        foreach (var (name, coins) in new[] { ("alice", 1250m), ("bruno", 80.5m), ("carmen", 0m), ("dmitri", 15000m), ("alicia", 42m) })
        {
            await server.CreateAccountAsync(name, "gallery pass", ReferenceServer.AllGames, coins);
        }

        await server.AddOperatorAsync("ada", "admin", "gallery operator");
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = chromium, Headless = true, Args = Environment.UserName == "root" ? ["--no-sandbox"] : [] });
        var page = await (await browser.NewContextAsync(new() { ViewportSize = new() { Width = 1280, Height = 720 } })).NewPageAsync();
        var at = server.AdminBaseUrl!;

        await page.GotoAsync(new Uri(at, "/login").ToString());
        await ShotAsync(page, folder, report, "backoffice-login");
        await page.FillAsync("input[name=name]", "ada");
        await page.FillAsync("input[name=password]", "gallery operator");
        await page.ClickAsync("button:text-is('Sign in')");
        await page.WaitForURLAsync("**/players");

        await page.GotoAsync(new Uri(at, "/player?name=alice").ToString());
        await page.FillAsync("input[name=amount]", "50");
        await page.Locator("form:has(input[value=topup]) input[name=reason]").FillAsync("goodwill after the Tuesday outage");
        await page.ClickAsync("button:text-is('Top up')");
        await page.WaitForSelectorAsync(".notice");
        await page.GotoAsync(new Uri(at, "/player?name=bruno").ToString());
        await page.Locator("form:has(input[value=lock]) input[name=reason]").FillAsync("chargeback under review");
        await page.ClickAsync("button:text-is('Lock the account')");
        await page.WaitForSelectorAsync(".notice");

        await page.GotoAsync(new Uri(at, "/players").ToString());
        await ShotAsync(page, folder, report, "backoffice-players");
        await page.GotoAsync(new Uri(at, "/players?q=" + Uri.EscapeDataString("<b>ali")).ToString());
        await ShotAsync(page, folder, report, "backoffice-players-search");
        await page.GotoAsync(new Uri(at, "/player?name=alice&done=" + Uri.EscapeDataString("Added 50.00 coins; balance 1,300.00.")).ToString());
        await ShotAsync(page, folder, report, "backoffice-player");
        await page.GotoAsync(new Uri(at, "/tables").ToString());
        await ShotAsync(page, folder, report, "backoffice-tables");
        await page.GotoAsync(new Uri(at, "/rounds?id=1").ToString());
        await ShotAsync(page, folder, report, "backoffice-rounds");
        await page.GotoAsync(new Uri(at, "/health").ToString());
        await ShotAsync(page, folder, report, "backoffice-health");
        await page.GotoAsync(new Uri(at, "/audit").ToString());
        await ShotAsync(page, folder, report, "backoffice-audit");
    }

    private static async Task ShotAsync(IPage page, string folder, GalleryReport report, string name)
    {
        var file = Path.Combine(folder, name + ".png");
        await page.ScreenshotAsync(new() { Path = file, FullPage = false });
        report.Shot(file);
    }
}
