using System.Net;
using Velmora.Server.Accounts;
using Velmora.Server.BackOffice;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.BackOffice;

/// <summary>The back office over real HTTP on a real server, on both books.</summary>
public sealed class BackOfficeTests
{
    private const string AdminPassword = "admin pass 1";
    private const string ViewerPassword = "viewer pass 1";

    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task An_admin_tops_up_with_a_reason_and_the_ledger_and_audit_show_it(Books kind)
    {
        await using var server = await StartAsync(kind);
        using var admin = await SignedInAsync(server, "ada", AdminPassword);

        var done = await admin.ActAsync("alice", "topup", "goodwill <b>after</b> outage", "12.50");
        Assert.Equal(HttpStatusCode.Redirect, done.StatusCode);
        Assert.Equal(1_000_00 + 12_50, await server.Server.BalanceCentsAsync("alice"));

        var page = await admin.TextAsync("/player?name=alice");
        Assert.Contains("+12.50", page);
        Assert.Contains("1,012.50", page);
        var audit = await admin.TextAsync("/audit");
        Assert.Contains("top up 12.50", audit);
        Assert.Contains("goodwill &lt;b&gt;after&lt;/b&gt; outage", audit);
        Assert.DoesNotContain("<b>after</b>", audit);
    }

    public static TheoryData<string, string, string> RefusedTopUps => new()
    {
        { "-5", "refund", "above 0" },
        { "0", "refund", "above 0" },
        { "1.005", "refund", "two decimals" },
        { "1000000000000.01", "refund", "at most 1,000,000,000,000" },
        { "5", "   ", "reason is required" },
        { "5e3", "refund", "a number of coins" },
        { "", "refund", "a number of coins" },
    };

    [Theory]
    [MemberData(nameof(RefusedTopUps))]
    public async Task A_bad_top_up_is_refused_and_the_ledger_is_unchanged(string amount, string reason, string why)
    {
        await using var server = await StartAsync(Books.Sqlite);
        using var admin = await SignedInAsync(server, "ada", AdminPassword);
        var before = server.Server.Ledger("alice").Count;

        var answer = await admin.ActAsync("alice", "topup", reason, amount);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains(why, await answer.Content.ReadAsStringAsync());
        Assert.Equal(before, server.Server.Ledger("alice").Count);
        Assert.Equal(1_000_00, await server.Server.BalanceCentsAsync("alice"));
        Assert.DoesNotContain("top up", await admin.TextAsync("/audit"));
    }

    [Fact]
    public async Task Viewers_forged_forms_and_strangers_change_nothing()
    {
        await using var server = await StartAsync(Books.Sqlite);
        using var viewer = await SignedInAsync(server, "vic", ViewerPassword);
        Assert.DoesNotContain("action=\"/player/action\"", await viewer.TextAsync("/player?name=alice"));
        Assert.Equal(HttpStatusCode.Forbidden, (await viewer.ActAsync("alice", "topup", "because", "5", token: AdminClient.TokenOf(await viewer.TextAsync("/players")))).StatusCode);

        using var admin = await SignedInAsync(server, "ada", AdminPassword);
        Assert.Equal(HttpStatusCode.Forbidden, (await admin.ActAsync("alice", "lock", "because", token: "")).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await admin.ActAsync("alice", "lock", "because", token: AdminClient.TokenOf(await viewer.TextAsync("/players")))).StatusCode);

        using var stranger = new AdminClient(server.Server.AdminBaseUrl!);
        var players = await stranger.GetAsync("/players?q=alice");
        Assert.Equal(HttpStatusCode.Redirect, players.StatusCode);
        Assert.Equal("/login", players.Headers.Location?.OriginalString);
        Assert.Equal(HttpStatusCode.Redirect, (await stranger.ActAsync("alice", "topup", "because", "5", token: "x")).StatusCode);

        Assert.Equal(1_000_00, await server.Server.BalanceCentsAsync("alice"));
        Assert.Contains("No operator action yet.", await admin.TextAsync("/audit"));
    }

    [Fact]
    public async Task A_locked_player_cannot_log_in_until_unlocked()
    {
        await using var server = await StartAsync(Books.Sqlite);
        using var admin = await SignedInAsync(server, "ada", AdminPassword);
        Assert.Equal(HttpStatusCode.Redirect, (await admin.ActAsync("alice", "lock", "chargeback under review")).StatusCode);

        await using (var client = await WireClient.ConnectAsync(server.Server.GamePort))
        {
            await client.SendAsync(WireClient.LoginText("alice", TestServer.Password, client.Key));
            Assert.Equal("user_excluded", (await client.NextAsync()).Msg());
        }

        Assert.Equal(HttpStatusCode.Redirect, (await admin.ActAsync("alice", "unlock", "review closed")).StatusCode);
        await using var again = await server.LoginAsync("alice");
        var audit = await admin.TextAsync("/audit");
        Assert.Contains("chargeback under review", audit);
        Assert.Contains("review closed", audit);
    }

    [Fact]
    public async Task The_session_ends_after_thirty_idle_minutes_on_the_servers_clock()
    {
        await using var server = await StartAsync(Books.Sqlite);
        using var admin = await SignedInAsync(server, "ada", AdminPassword);

        server.Clock.Advance(TimeSpan.FromMinutes(29));
        Assert.Equal(HttpStatusCode.OK, (await admin.GetAsync("/players")).StatusCode);
        server.Clock.Advance(TimeSpan.FromMinutes(29));
        Assert.Equal(HttpStatusCode.OK, (await admin.GetAsync("/players")).StatusCode);
        server.Clock.Advance(OperatorSessions.IdleLimit);
        var expired = await admin.GetAsync("/players");
        Assert.Equal(HttpStatusCode.Redirect, expired.StatusCode);
        Assert.Equal("/login", expired.Headers.Location?.OriginalString);
    }

    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task Wrong_operator_passwords_are_throttled_and_the_right_one_then_waits_too(Books kind)
    {
        await using var server = await StartAsync(kind);
        using var client = new AdminClient(server.Server.AdminBaseUrl!);
        for (var i = 0; i < 1000; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.LoginAsync("ada", "wrong " + i)).StatusCode);
        }

        Assert.Equal(HttpStatusCode.Unauthorized, (await client.LoginAsync("ada", AdminPassword)).StatusCode);
        Assert.True(server.Server.PasswordHashings <= LoginThrottle.MaxFailures + 2, $"{server.Server.PasswordHashings} hashings: the throttle did not hold");
        server.Clock.Advance(LoginThrottle.Window);
        Assert.Equal(HttpStatusCode.Redirect, (await client.LoginAsync("ada", AdminPassword)).StatusCode);
    }

    [Fact]
    public async Task Pages_show_no_secret_and_search_text_is_escaped_and_literal()
    {
        await using var server = await StartAsync(Books.Sqlite);
        Assert.True(await server.Server.CreateAccountAsync("a%b", "x1234567"));
        using var admin = await SignedInAsync(server, "ada", AdminPassword);

        var search = await admin.TextAsync("/players?q=" + Uri.EscapeDataString("<script>x</script>' OR 1=1 --"));
        Assert.DoesNotContain("<script>x</script>", search);
        Assert.Contains("&lt;script&gt;", search);
        Assert.DoesNotContain("/player?name=alice", search);
        var percent = await admin.TextAsync("/players?q=%25");
        Assert.Contains("a%25b", percent);
        Assert.DoesNotContain("name=alice", percent);

        foreach (var path in new[] { "/players", "/player?name=alice", "/tables", "/rounds?id=1", "/health", "/audit" })
        {
            var page = await admin.TextAsync(path);
            Assert.DoesNotContain(AdminPassword, page);
            Assert.DoesNotContain(TestServer.Password, page);
            Assert.DoesNotContain("velmora_admin=", page);
            Assert.DoesNotContain("   at ", page);
        }
    }

    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task The_audit_trail_refuses_change_and_removal_in_the_books(Books kind)
    {
        await using var books = await TestBooks.CreateAsync(kind, durable: true);
        await using (var server = await TestServer.StartAsync(books, o => o.AdminPort = 0, "alice"))
        {
            Assert.True(await server.Server.AddOperatorAsync("ada", "admin", AdminPassword));
            using var admin = await SignedInAsync(server, "ada", AdminPassword);
            await admin.ActAsync("alice", "lock", "first reason");
        }

        foreach (var change in new[] { "UPDATE operator_audit SET reason = 'rewritten'", "DELETE FROM operator_audit" })
        {
            var refused = await Assert.ThrowsAnyAsync<Exception>(() => books.QueryAsync(change));
            Assert.Contains("append-only", refused.Message);
        }

        Assert.Equal(1, await books.QueryAsync("SELECT COUNT(*) FROM operator_audit WHERE reason = 'first reason'"));
    }

    [Fact]
    public async Task A_played_round_shows_in_the_metrics_the_rounds_page_and_the_players_hands()
    {
        await using var server = await StartAsync(Books.Sqlite);
        using var admin = await SignedInAsync(server, "ada", AdminPassword);
        await using var alice = await server.LoginAsync("alice");
        await alice.SendAsync(WireClient.JoinText("tamzel", alice.Key));
        await alice.NextAsync();
        await alice.SendAsync(new BetText().Other("red_bet", 10).Timed(alice.Key, "tamzel_roulette_timer_bet"));
        await alice.WaitForAsync("BET_ACCEPTED");
        await alice.SendAsync(new BetText().Other("red_bet", 10).Timed("not her key", "tamzel_roulette_timer_bet"));
        await alice.WaitForAsync("BET_REJECTED");
        server.AdvanceTo(server.Server.Tamzel, 0);
        var result = await alice.WaitForAsync("TAMZEL_roulette_timer_result");
        var returned = result.GetProperty("winning_no").GetInt32() is var n && n != 0 && new[] { 1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36 }.Contains(n) ? 20 : 0;
        await using (var wrong = await WireClient.ConnectAsync(server.Server.GamePort))
        {
            await wrong.SendAsync(WireClient.LoginText("mallory", "not a password", wrong.Key));
            await wrong.NextAsync();
        }

        var metrics = await admin.TextAsync("/metrics");
        foreach (var line in new[]
        {
            "velmora_logins_total{outcome=\"accepted\"} 1", "velmora_logins_total{outcome=\"wrong\"} 1",
            "velmora_bets_total{outcome=\"accepted\",reason=\"\"} 1", "velmora_bets_total{outcome=\"refused\",reason=\"session_key\"} 1",
            "velmora_coins_staked_total{table=\"Tamzel\"} 10", $"velmora_coins_returned_total{{table=\"Tamzel\"}} {returned}",
            "velmora_draw_to_recorded_seconds_count{table=\"Tamzel\"} 1", "velmora_database_call_seconds_count{call=\"book_bets\"} 1",
            "velmora_database_call_seconds_count{call=\"settle_draw\"} 2", // Vessik's shorter round drew too
            "velmora_rounds_drawn_total{table=\"Tamzel\"} 1", "velmora_connections_open{port=\"game\"} 1", "velmora_hashing_queue_length 0",
            "dotnet_collection_count_total",
        })
        {
            Assert.True(metrics.Contains(line, StringComparison.Ordinal), "not in /metrics: " + line);
        }

        var hands = await admin.TextAsync("/player?name=alice");
        var round = System.Text.RegularExpressions.Regex.Match(hands, "/rounds\\?id=(\\d+)").Groups[1].Value;
        Assert.NotEqual("", round);
        Assert.Contains("logged in since 2025-01-01 12:00:00", hands);
        Assert.Contains("at Tamzel", hands);
        var page = await admin.TextAsync("/rounds?id=" + round);
        Assert.Contains("name=alice", page);
        Assert.Contains("10.00", page);
        Assert.Contains("Server seed hash", page);
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Matches(page, "<dd class=\"mono\">[0-9a-f]{64}</dd>").Count);
        Assert.Contains("No round or hand has the id", await admin.TextAsync("/rounds?id=" + Uri.EscapeDataString("1' OR '1'='1")));
    }

    [Fact]
    public async Task Health_and_readiness_answer_without_a_session()
    {
        await using var server = await StartAsync(Books.Sqlite);
        using var client = new AdminClient(server.Server.AdminBaseUrl!);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/healthz")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/readyz")).StatusCode);
        Assert.Contains("velmora_operator_logins_total", await client.TextAsync("/metrics"));
    }

    [Fact]
    public async Task Under_tls_the_admin_port_speaks_https_only_and_its_cookies_are_secure()
    {
        var file = Path.Combine(Path.GetTempPath(), "velmora-admin-tls-" + Guid.NewGuid().ToString("N")[..12] + ".pfx");
        using (var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
        {
            var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=localhost", key, System.Security.Cryptography.HashAlgorithmName.SHA256);
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            await File.WriteAllBytesAsync(file, certificate.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pkcs12, "test"));
        }

        try
        {
            await using var server = await TestServer.StartAsync(o => (o.AdminPort, o.CertificatePath, o.CertificatePassword) = (0, file, "test"), "alice");
            var at = server.Server.AdminBaseUrl!;
            Assert.Equal("https", at.Scheme);

            using var plain = new HttpClient();
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => plain.GetAsync(new UriBuilder(at) { Scheme = "http", Path = "/login" }.Uri));

            using var tls = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true });
            using var login = await tls.GetAsync(new Uri(at, "/login"));
            Assert.Equal(HttpStatusCode.OK, login.StatusCode);
            var cookie = Assert.Single(login.Headers.GetValues("Set-Cookie"));
            Assert.Contains("secure", cookie, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static async Task<TestServer> StartAsync(Books kind)
    {
        var server = await TestServer.StartAsync(kind, o => o.AdminPort = 0, "alice");
        Assert.True(await server.Server.AddOperatorAsync("ada", "admin", AdminPassword));
        Assert.True(await server.Server.AddOperatorAsync("vic", "viewer", ViewerPassword));
        return server;
    }

    private static async Task<AdminClient> SignedInAsync(TestServer server, string name, string password)
    {
        var client = new AdminClient(server.Server.AdminBaseUrl!);
        var answer = await client.LoginAsync(name, password);
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        return client;
    }
}
