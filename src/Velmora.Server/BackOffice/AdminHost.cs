using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmora.Server.Accounts;
using Velmora.Server.Data;
using static Velmora.Server.BackOffice.Html;

namespace Velmora.Server.BackOffice;

/// <summary>What the back office reads of the running server besides the books.</summary>
internal sealed record ServerView(ReferenceServer Server, ServerServices Services, Func<int> GameOpen, Func<long> GameRefused, int Cap);

/// <summary>
/// The back office on its own port: pages written on the server (no front-end build, nothing to
/// go stale between server and page, and every text escaped in one place), with a small poller on
/// the tables page. Operators sign in with their own accounts; a viewer reads, an admin also acts,
/// and every action goes to the audit trail with its reason.
/// </summary>
internal sealed class AdminHost : IAsyncDisposable
{
    private const string SessionCookie = "velmora_admin";
    private const string LoginCookie = "velmora_admin_login";
    private const int MaxConnections = 256;

    private readonly WebApplication _app;

    private AdminHost(WebApplication app, Uri baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    public int Port => BaseUrl.Port;

    public static async Task<AdminHost> StartAsync(ServerView view, IPAddress address, int port, X509Certificate2? certificate, ILoggerFactory logs, Metrics.ServerMetrics metrics)
    {
        var services = view.Services;
        var db = services.Db;
        var time = services.Time;
        var log = logs.CreateLogger("Velmora.Server.BackOffice");
        var sessions = new OperatorSessions(time);
        // Operators' failures are counted where players' are (with the books on PostgreSQL, so that N
        // servers do not allow N times the guesses), under a name no player's login can match.
        var throttle = db.Logins;
        var https = certificate is not null;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<ILoggerFactory>(new Content.ContentHost.FrameworkLogs(logs));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 64 * 1024;
            // A handful of operators and a scraper: a flood of connections is turned away, not queued.
            kestrel.Limits.MaxConcurrentConnections = MaxConnections;
            kestrel.Listen(address, port, listen =>
            {
                if (certificate is not null)
                {
                    // Under TLS the port speaks nothing else: a plain request gets no answer.
                    listen.UseHttps(certificate);
                }
            });
        });
        var app = builder.Build();

        // No stack trace leaves the server: the error is logged and the operator gets a plain page.
        app.Use(async (context, next) =>
        {
            context.Response.Headers["X-Content-Type-Options"] = "nosniff";
            context.Response.Headers["X-Frame-Options"] = "DENY";
            context.Response.Headers["Content-Security-Policy"] = "default-src 'self'; form-action 'self'; frame-ancestors 'none'";
            context.Response.Headers["Cache-Control"] = "no-store";
            try
            {
                await next(context).ConfigureAwait(false);
            }
            catch (Exception e) when (!context.Response.HasStarted && e is not OperationCanceledException)
            {
                log.LogError("Back office {Method} {Path} failed: {Error}", context.Request.Method, context.Request.Path.Value, e.Message);
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                context.Response.ContentType = "text/html; charset=utf-8";
                await context.Response.WriteAsync(Page("Something went wrong", null, "", "<p>The request could not be completed; the server's log says why.</p>")).ConfigureAwait(false);
            }
        });

        app.MapGet("/static/backoffice.css", () => Results.Text(Assets.Css, "text/css; charset=utf-8"));
        app.MapGet("/static/live.js", () => Results.Text(Assets.LiveScript, "text/javascript; charset=utf-8"));
        app.MapGet("/healthz", () => Results.Text("ok\n"));
        app.MapGet("/favicon.ico", () => Results.NotFound());
        app.MapGet("/readyz", async () =>
        {
            var (databaseUp, _) = await DatabaseAsync(db).ConfigureAwait(false);
            var tablesUp = Pages.AllRunning(services);
            return databaseUp && tablesUp ? Results.Text("ready\n")
                : Results.Text((databaseUp ? "" : "database unreachable\n") + (tablesUp ? "" : "tables stopped\n"), statusCode: 503);
        });
        app.MapGet("/metrics", async (HttpContext context) =>
        {
            context.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            await metrics.WriteAsync(context.Response.Body, context.RequestAborted).ConfigureAwait(false);
        });

        app.MapGet("/login", (HttpContext context) => LoginPage(context, ""));
        app.MapPost("/login", async (HttpContext context) =>
        {
            var form = await context.Request.ReadFormAsync().ConfigureAwait(false);
            if (!context.Request.Cookies.TryGetValue(LoginCookie, out var expected) || !OperatorSessions.SameToken(form["_token"], expected))
            {
                return Forbidden(null, "The form was not one this server gave out; reload the page and try again.");
            }

            var name = form["name"].ToString().Trim();
            var password = form["password"].ToString();
            var from = context.Connection.RemoteIpAddress ?? IPAddress.None;
            if (name.Length is 0 or > 100 || await throttle.IsThrottledAsync(ThrottleKey(name), from).ConfigureAwait(false))
            {
                metrics.OperatorLogin("throttled");
                return LoginPage(context, "Wrong name or password.", throttledFor: name);
            }

            var found = await db.FindOperatorAsync(name).ConfigureAwait(false);
            var passed = PasswordHasher.IsAcceptable(password) && await Task.Run(() => found is null
                ? PasswordHasher.Waste(password, services.Options.PasswordIterations)
                : PasswordHasher.Verify(password, found.Salt, found.Hash, found.Iterations)).ConfigureAwait(false);
            if (!passed || found is null)
            {
                if (await throttle.FailedAsync(ThrottleKey(name), from).ConfigureAwait(false))
                {
                    log.LogWarning("Operator logins of \"{Name}\" from {Address} throttled after {Count} failures", name, from, LoginThrottle.MaxFailures);
                }

                metrics.OperatorLogin("wrong");
                return LoginPage(context, "Wrong name or password.");
            }

            await throttle.SucceededAsync(ThrottleKey(name), from).ConfigureAwait(false);
            metrics.OperatorLogin("accepted");
            log.LogInformation("Operator {Name} signed in from {Address}", found.Name, from);
            var key = sessions.Open(found.Name, found.Role);
            context.Response.Cookies.Append(SessionCookie, key, new CookieOptions { HttpOnly = true, Secure = https, SameSite = SameSiteMode.Strict, Path = "/", IsEssential = true });
            context.Response.Cookies.Delete(LoginCookie);
            return Results.Redirect("/players");
        });
        app.MapPost("/logout", async (HttpContext context) =>
        {
            var form = await context.Request.ReadFormAsync().ConfigureAwait(false);
            var key = context.Request.Cookies[SessionCookie];
            if (sessions.Touch(key) is { } who && OperatorSessions.SameToken(form["_token"], who.FormToken))
            {
                sessions.Close(key);
            }

            context.Response.Cookies.Delete(SessionCookie);
            return Results.Redirect("/login");
        });

        // Every other page needs a live session; a request without one gets the login page. (Middleware
        // runs before any mapped endpoint, so the open ones are named here.)
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value ?? "/";
            if (path.StartsWith("/static/", StringComparison.Ordinal) || path is "/login" or "/logout" or "/healthz" or "/readyz" or "/metrics" or "/favicon.ico")
            {
                await next(context).ConfigureAwait(false);
                return;
            }

            if (sessions.Touch(context.Request.Cookies[SessionCookie]) is not { } who)
            {
                context.Response.Cookies.Delete(SessionCookie);
                context.Response.Redirect("/login");
                return;
            }

            context.Items[typeof(OperatorSession)] = who;
            await next(context).ConfigureAwait(false);
        });

        app.MapGet("/", () => Results.Redirect("/players"));
        var pages = new Pages(view, log);
        app.MapGet("/players", Handler(c => pages.PlayersAsync(Who(c), c.Request.Query["q"].ToString())));
        app.MapGet("/player", Handler(c => pages.PlayerAsync(Who(c), c.Request.Query["name"].ToString(), c.Request.Query["done"].ToString(), false)));
        app.MapGet("/tables", (HttpContext c) => pages.Tables(Who(c)));
        app.MapGet("/tables/live", (HttpContext c) => Results.Content(pages.TablesLive(), "text/html; charset=utf-8"));
        app.MapGet("/rounds", Handler(c => pages.RoundsAsync(Who(c), c.Request.Query["id"].ToString())));
        app.MapGet("/health", Handler(c => pages.HealthAsync(Who(c))));
        app.MapGet("/audit", Handler(c => pages.AuditAsync(Who(c))));
        app.MapPost("/player/action", async (HttpContext c) =>
        {
            var who = Who(c);
            var form = await c.Request.ReadFormAsync().ConfigureAwait(false);
            if (!OperatorSessions.SameToken(form["_token"], who.FormToken))
            {
                log.LogWarning("Back office: a form without this session's token was refused for {Name}", who.Name);
                return Forbidden(who, "The form was not one this server gave out; reload the page and try again.");
            }

            if (!who.IsAdmin)
            {
                return Forbidden(who, "A viewer cannot change anything; ask an admin.");
            }

            return await pages.ActAsync(who, form["name"].ToString(), form["action"].ToString(), form["amount"].ToString(), form["reason"].ToString()).ConfigureAwait(false);
        });

        await app.StartAsync().ConfigureAwait(false);
        var bound = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        var host = address.Equals(IPAddress.Any) ? "127.0.0.1" : address.Equals(IPAddress.IPv6Any) ? "[::1]" : address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + address + "]" : address.ToString();
        var baseUrl = new Uri((https ? "https://" : "http://") + host + ":" + bound.Port.ToString(CultureInfo.InvariantCulture) + "/");
        log.LogInformation("Back office at {Url}", baseUrl);
        return new AdminHost(app, baseUrl);

        IResult LoginPage(HttpContext context, string message, string? throttledFor = null)
        {
            // A page opened beside this one (another tab, the browser's own icon request) keeps the
            // token this browser holds, so that neither form goes stale.
            var token = context.Request.Cookies[LoginCookie] is { Length: 43 } held && held.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') ? held : OperatorSessions.NewToken();
            context.Response.Cookies.Append(LoginCookie, token, new CookieOptions { HttpOnly = true, Secure = https, SameSite = SameSiteMode.Strict, Path = "/login", IsEssential = true });
            var body = Notice(message, true) + "<form method=\"post\" action=\"/login\" class=\"card login\"><input type=\"hidden\" name=\"_token\" value=\"" + E(token) + "\">"
                + "<label>Name <input name=\"name\" autocomplete=\"username\" required maxlength=\"100\" value=\"" + E(throttledFor) + "\"></label>"
                + "<label>Password <input name=\"password\" type=\"password\" autocomplete=\"current-password\" required></label><button>Sign in</button></form>";
            return Results.Content(Page("Sign in", null, "", body), "text/html; charset=utf-8", statusCode: message.Length == 0 ? 200 : 401);
        }

        // Failures count per name and address: a peer that logged in under this key on the game port
        // would hold back only its own address.
        static string ThrottleKey(string name) => "\u0001operator\u0001" + name;

        static Delegate Handler(Func<HttpContext, Task<IResult>> handle) => handle;

        static OperatorSession Who(HttpContext context) => (OperatorSession)context.Items[typeof(OperatorSession)]!;

        static IResult Forbidden(OperatorSession? who, string why) =>
            Results.Content(Page("Not allowed", who, "", Notice(why, true)), "text/html; charset=utf-8", statusCode: StatusCodes.Status403Forbidden);
    }

    /// <summary>Whether the books answer, and how long they took.</summary>
    internal static async Task<(bool Up, TimeSpan Took)> DatabaseAsync(ICasinoStore db)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            var up = await db.PingAsync().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            return (up, System.Diagnostics.Stopwatch.GetElapsedTime(start));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (false, System.Diagnostics.Stopwatch.GetElapsedTime(start));
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
