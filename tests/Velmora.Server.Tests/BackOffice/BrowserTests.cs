using Microsoft.Playwright;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.BackOffice;

/// <summary>The back office in a real Chromium (the system's own, driven by Playwright) against a real server.</summary>
public sealed class BrowserTests
{
    private const string AdminPassword = "admin pass 1";
    private const string ViewerPassword = "viewer pass 1";

    [BrowserFact]
    public async Task An_admin_finds_a_player_tops_up_with_a_reason_and_sees_the_ledger_line_and_the_audit_entry()
    {
        await using var server = await StartAsync();
        await using var browser = await Browsers.LaunchAsync();
        var page = await SignInAsync(browser, server, "ada", AdminPassword);

        await page.FillAsync("input[name=q]", "ali");
        await page.ClickAsync("form.search button");
        await page.ClickAsync("a:text-is('alice')");
        await page.FillAsync("input[name=amount]", "25.75");
        await page.Locator("form:has(input[value=topup]) input[name=reason]").FillAsync("birthday bonus");
        await page.ClickAsync("button:text-is('Top up')");

        await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync("Added 25.75 coins; balance 1,025.75.");
        var line = page.Locator("#ledger tbody tr").First;
        await Assertions.Expect(line).ToContainTextAsync("topup");
        await Assertions.Expect(line).ToContainTextAsync("+25.75");
        await Assertions.Expect(line).ToContainTextAsync("1,025.75");
        await page.ClickAsync("nav a:text-is('Audit')");
        var entry = page.Locator("#audit tbody tr").First;
        await Assertions.Expect(entry).ToContainTextAsync("ada");
        await Assertions.Expect(entry).ToContainTextAsync("top up 25.75");
        await Assertions.Expect(entry).ToContainTextAsync("birthday bonus");
        Assert.Equal(1_025_75, await server.Server.BalanceCentsAsync("alice"));
    }

    [BrowserFact]
    public async Task A_viewer_and_a_form_without_its_token_are_refused()
    {
        await using var server = await StartAsync();
        await using var browser = await Browsers.LaunchAsync();

        var viewer = await SignInAsync(browser, server, "vic", ViewerPassword);
        await viewer.GotoAsync(new Uri(server.Server.AdminBaseUrl!, "/player?name=alice").ToString());
        Assert.Equal(0, await viewer.Locator("input[name=amount]").CountAsync());
        var token = await viewer.Locator("input[name=_token]").First.InputValueAsync();
        var refused = await viewer.Context.APIRequest.PostAsync(new Uri(server.Server.AdminBaseUrl!, "/player/action").ToString(), new()
        {
            Form = Form(viewer.Context.APIRequest, ("_token", token), ("name", "alice"), ("action", "topup"), ("amount", "5"), ("reason", "viewer tries")),
            MaxRedirects = 0,
        });
        Assert.Equal(403, refused.Status);

        var admin = await SignInAsync(browser, server, "ada", AdminPassword);
        await admin.GotoAsync(new Uri(server.Server.AdminBaseUrl!, "/player?name=alice").ToString());
        await admin.EvaluateAsync("() => document.querySelectorAll('form.card input[name=_token]').forEach(e => e.remove())");
        await admin.FillAsync("input[name=amount]", "5");
        await admin.Locator("form:has(input[value=topup]) input[name=reason]").FillAsync("forged");
        var answer = await admin.RunAndWaitForResponseAsync(() => admin.ClickAsync("button:text-is('Top up')"), r => r.Url.EndsWith("/player/action", StringComparison.Ordinal));
        Assert.Equal(403, answer.Status);
        await Assertions.Expect(admin.Locator(".notice")).ToContainTextAsync("not one this server gave out");

        Assert.Equal(1_000_00, await server.Server.BalanceCentsAsync("alice"));
    }

    [BrowserFact]
    public async Task The_session_expires_after_thirty_idle_minutes_on_the_servers_clock()
    {
        await using var server = await StartAsync();
        await using var browser = await Browsers.LaunchAsync();
        var page = await SignInAsync(browser, server, "ada", AdminPassword);

        server.Clock.Advance(TimeSpan.FromMinutes(31));
        await page.ClickAsync("nav a:text-is('Health')");

        await Assertions.Expect(page).ToHaveURLAsync(new Uri(server.Server.AdminBaseUrl!, "/login").ToString());
        await Assertions.Expect(page.Locator("h1")).ToHaveTextAsync("Sign in");
    }

    [BrowserFact]
    public async Task The_tables_page_follows_a_running_round()
    {
        await using var server = await StartAsync();
        await using var browser = await Browsers.LaunchAsync();
        var page = await SignInAsync(browser, server, "ada", AdminPassword);
        await page.ClickAsync("nav a:text-is('Tables')");
        var tamzel = page.Locator("[data-table=Tamzel]");
        var left = server.Server.Tamzel.SecondsLeft;
        await Assertions.Expect(tamzel.Locator(".seconds")).ToHaveTextAsync(left.ToString(System.Globalization.CultureInfo.InvariantCulture));

        server.Advance(TimeSpan.FromSeconds(10));
        await Assertions.Expect(tamzel.Locator(".seconds")).ToHaveTextAsync((left - 10).ToString(System.Globalization.CultureInfo.InvariantCulture));

        server.AdvanceTo(server.Server.Tamzel, 0);
        await Assertions.Expect(tamzel.Locator(".drawn")).ToHaveTextAsync("1");
        var number = server.Server.Tamzel.WinningHistory[0];
        await Assertions.Expect(tamzel.Locator(".results .ball").First).ToHaveTextAsync(number.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static async Task<TestServer> StartAsync()
    {
        var server = await TestServer.StartAsync(o => o.AdminPort = 0, "alice");
        Assert.True(await server.Server.AddOperatorAsync("ada", "admin", AdminPassword));
        Assert.True(await server.Server.AddOperatorAsync("vic", "viewer", ViewerPassword));
        return server;
    }

    private static async Task<IPage> SignInAsync(Browsers browser, TestServer server, string name, string password)
    {
        var page = await browser.NewPageAsync();
        await page.GotoAsync(new Uri(server.Server.AdminBaseUrl!, "/players").ToString());
        await Assertions.Expect(page.Locator("h1")).ToHaveTextAsync("Sign in");
        await page.FillAsync("input[name=name]", name);
        await page.FillAsync("input[name=password]", password);
        await page.ClickAsync("button:text-is('Sign in')");
        await Assertions.Expect(page.Locator("h1")).ToHaveTextAsync("Players");
        return page;
    }

    private static IFormData Form(IAPIRequestContext request, params (string Key, string Value)[] fields)
    {
        var form = request.CreateFormData();
        foreach (var (key, value) in fields)
        {
            form.Set(key, value);
        }

        return form;
    }
}
