using Microsoft.Extensions.Logging;
using Velmora.Server.Accounts;
using Velmora.Server.Content;
using Velmora.Server.Data;
using Velmora.Server.Game;
using Velmora.Server.History;
using Velmora.Server.Net;
using Velmora.Server.Sessions;

namespace Velmora.Server;

/// <summary>
/// Velmora's reference peers in one object: the game server (TCP), the history server (TCP) and the
/// content host (HTTP). Start one with <see cref="StartAsync"/>; it owns accounts, balances, the
/// ledger, the timed tables and the draws until <see cref="StopAsync"/>.
/// </summary>
public sealed class ReferenceServer : IAsyncDisposable
{
    /// <summary>Every roulette scene, the games of a full account: the built-in timed tables, then the single-player table.</summary>
    public static string AllGames { get; } = string.Join('~', [.. TableProfile.Timed.Select(t => t.Name), "DrumelNormal"]);

    private readonly ServerServices _services;
    private readonly ILoggerFactory _logs;
    private readonly bool _ownsLogs;
    private readonly ConnectionListener _game;
    private readonly ConnectionListener _history;
    private readonly ContentHost? _content;
    private readonly string? _temporaryContent;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _notices;
    private readonly Task _exclusions;
    private BackOffice.AdminHost? _admin;
    private int _stopped;

    private ReferenceServer(ServerServices services, ILoggerFactory logs, bool ownsLogs, ConnectionListener game, ConnectionListener history, ContentHost? content, string? temporaryContent)
    {
        _services = services;
        _logs = logs;
        _ownsLogs = ownsLogs;
        _game = game;
        _history = history;
        _content = content;
        _temporaryContent = temporaryContent;
        // The administration command line runs in its own process (and on PostgreSQL other servers
        // share the books): their top-ups are announced through the books and pushed from here.
        _notices = services.Options.DataFolder is null && !services.Db.Shared ? Task.CompletedTask
            : Task.Run(() => services.Db.ListenForTopUpsAsync(services.Accounts.PushTopUp, _stop.Token));
        _exclusions = services.Options.DataFolder is null && !services.Db.Shared ? Task.CompletedTask : Task.Run(WatchExclusionsAsync);
    }

    /// <summary>Port the game server took.</summary>
    public int GamePort => _game.Port;

    /// <summary>Port the history server took.</summary>
    public int HistoryPort => _history.Port;

    /// <summary>Port the content host took; 0 when it is off.</summary>
    public int ContentPort => _content?.Port ?? 0;

    /// <summary>Base address of the content host ("http://127.0.0.1:PORT/"); null when it is off.</summary>
    public Uri? ContentBaseUrl => _content?.BaseUrl;

    /// <summary>The folder the content host serves; null when it is off.</summary>
    public string? ContentFolder => _content?.Folder;

    /// <summary>Base address of the back office ("http://127.0.0.1:PORT/"); null when it is off.</summary>
    public Uri? AdminBaseUrl => _admin?.BaseUrl;

    /// <summary>Game connections open now.</summary>
    public int GameConnectionsOpen => _game.Open;

    /// <summary>Password hashings done since the start (checks, changes), for the benchmarks.</summary>
    internal long PasswordHashings => _services.Hashing.Done;

    /// <summary>Game connections refused since the start because the cap was reached.</summary>
    public long GameConnectionsRefused => _game.Refused;

    /// <summary>The Tamzel table (75-second rounds).</summary>
    public TimedTable Tamzel => _services.Local(TableProfile.Tamzel);

    /// <summary>
    /// Whether the game link from <paramref name="peer"/> has nothing in flight: every one of the
    /// <paramref name="peerWrote"/> bytes it sent read and its requests handled, every reply written
    /// and read by the peer (<paramref name="peerRead"/> bytes), and no timed table in the middle
    /// of its events. Null when no open connection comes from there.
    /// </summary>
    public bool? IsQuiet(System.Net.IPEndPoint peer, long peerWrote, long peerRead) =>
        _services.Links.Find(peer) is { } link ? link.IsQuiet(peerWrote, peerRead) && !_services.Timed.Any(t => t.Ticking) : null;

    /// <summary>Bytes of requests read so far on the open game connection from <paramref name="peer"/>; null when there is none.</summary>
    internal long? BytesReadFrom(System.Net.IPEndPoint peer) => _services.Links.Find(peer)?.BytesRead;

    /// <summary>The Vessik table (55-second rounds).</summary>
    public TimedTable Vessik => _services.Local(TableProfile.Vessik);

    /// <summary>The clock the tables run on.</summary>
    public TimeProvider Time => _services.Time;

    /// <summary>Opens the database, creates the seed accounts, starts the tables and binds the three listeners.</summary>
    public static async Task<ReferenceServer> StartAsync(ReferenceServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (Play.Jurisdiction.Find(options.Jurisdiction) is null)
        {
            throw new ArgumentException($"Server:Jurisdiction \"{options.Jurisdiction}\" is not one of {string.Join(", ", Play.Jurisdiction.All.Select(j => j.Name))}");
        }

        var ownsLogs = options.LoggerFactory is null;
        ILoggerFactory logs = new EscapingLoggerFactory(options.LoggerFactory ?? LoggerFactory.Create(b =>
        {
            b.AddSimpleConsole(c =>
            {
                c.SingleLine = true;
                c.TimestampFormat = "HH:mm:ss.fff ";
            });
            if (options.LogFolder is not null)
            {
                b.AddProvider(new RollingFileLoggerProvider(options.LogFolder, options.LogMaxBytes));
            }
        }));
        var log = logs.CreateLogger("Velmora.Server");
        var time = options.TimeProvider ?? TimeProvider.System;
        var descriptors = DescriptorLimit.Current();
        var cap = options.MaxConnections ?? DescriptorLimit.DefaultCap(descriptors);
        var perAddress = Math.Min(cap, options.MaxConnectionsPerAddress ?? AddressCap.DefaultFor(cap));
        log.LogInformation("Open-file limit {Limit}; at most {Cap} connections on each port, {PerAddress} from one address", descriptors?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown", cap, perAddress);
        if (descriptors is { } d && (ulong)cap * 3 + 64 > d)
        {
            log.LogWarning("{Cap} connections on each of three ports can exceed the open-file limit {Limit}", cap, d);
        }

        // The content host needs nothing of the database: its start (the web host's set-up, a large
        // part of the whole start) runs beside the database's opening and the seeding.
        string? temporary = null;
        Task<ContentHost>? contentStart = null;
        if (options.EnableContentHost)
        {
            var folder = options.ContentFolder;
            if (folder is null && options.DataFolder is not null)
            {
                folder = Path.Combine(options.DataFolder, "content");
            }

            if (folder is null)
            {
                temporary = folder = Path.Combine(Path.GetTempPath(), "velmora-content-" + Guid.NewGuid().ToString("N")[..12]);
            }

            foreach (var (kind, kept) in new[] { ("database", options.DataFolder), ("log", options.LogFolder) })
            {
                if (kept is not null
                    && ContainedFileProvider.RealPath(Path.GetFullPath(kept)) is { } realKept
                    && ContainedFileProvider.RealPath(Path.GetFullPath(folder)) is { } realContent
                    && ContainedFileProvider.IsInside(realKept, realContent))
                {
                    log.LogError("Refused to start: the {Kind} folder {Kept} lies inside the content folder {Content}, which is served to anyone", kind, realKept, realContent);
                    if (ownsLogs)
                    {
                        logs.Dispose();
                    }

                    throw new IOException($"The {kind} folder lies inside the content folder, which is served to anyone; choose another content folder.");
                }
            }

            contentStart = Task.Run(() => ContentHost.StartAsync(folder, options.ContentPort, System.Net.IPAddress.Loopback, cap, new AddressCap(perAddress), options.CertificatePath, options.CertificatePassword, logs));
        }

        // Beside the database's opening and the seeding too; awaited before the ports open.
        var warmup = options.WarmUp ? Task.Run(() => Warmup.RunAsync(log)) : Task.CompletedTask;

        ICasinoStore db;
        try
        {
            db = await OpenStoreAsync(options, time, log).ConfigureAwait(false);
        }
        catch
        {
            await StopStartedContentAsync(contentStart).ConfigureAwait(false);
            if (ownsLogs)
            {
                // The refusal is logged already; the log is flushed before the error goes up.
                logs.Dispose();
            }

            throw;
        }

        try
        {
            await RoundRecovery.CompleteSettledRoundsAsync(db, log, options.TimedTables).ConfigureAwait(false);
            if (options.WarmUp)
            {
                await Warmup.BooksAsync(db, log).ConfigureAwait(false);
            }

            var refunded = await db.RefundUnsettledAsync().ConfigureAwait(false);
            if (refunded > 0)
            {
                log.LogWarning("Refunded {Count} bets whose draw never came", refunded);
            }
        }
        catch
        {
            await db.DisposeAsync().ConfigureAwait(false);
            await StopStartedContentAsync(contentStart).ConfigureAwait(false);
            if (ownsLogs)
            {
                logs.Dispose();
            }

            throw;
        }

        var services = new ServerServices(options, db, log, time);

        ConnectionListener? game = null;
        System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null;
        ConnectionListener? history = null;
        ContentHost? content = null;
        try
        {
            foreach (var seed in options.Accounts)
            {
                if (await db.FindAccountAsync(seed.UserName).ConfigureAwait(false) is null
                    && await CreateAccountAsync(db, seed.UserName, seed.Password, seed.Games ?? AllGames, seed.Coins, options.PasswordIterations).ConfigureAwait(false))
                {
                    log.LogInformation("Created account {User}", seed.UserName);
                }
            }

            // The password crosses the game link: with a certificate both links speak TLS.
            certificate = string.IsNullOrEmpty(options.CertificatePath) ? null
                : System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(options.CertificatePath, options.CertificatePassword);
            await warmup.ConfigureAwait(false);
            if (options.Tables is null)
            {
                foreach (var table in services.Timed)
                {
                    await table.StartAsync().ConfigureAwait(false);
                }
            }

            game = new ConnectionListener("Game server", options.ListenAddress, options.GamePort, cap, new AddressCap(perAddress), certificate, (socket, stream, peer, stop) => options.Admitting?.Invoke() == false ? Refuse(socket) : services.Links.RunAsync(new GameConnection(socket, stream, peer, TimeSpan.FromMilliseconds(options.MessageGapMs), log), socket.RemoteEndPoint as System.Net.IPEndPoint, c => new GameSession(services, c).RunAsync(stop)), log);
            var historyServer = new HistoryServer(services);
            history = new ConnectionListener("History server", options.ListenAddress, options.HistoryPort, cap, new AddressCap(perAddress), certificate, historyServer.HandleAsync, log);
            game.Start();
            history.Start();

            if (contentStart is not null)
            {
                content = await contentStart.ConfigureAwait(false);
                if (options.PublishVersion is { Length: > 0 } version)
                {
                    content.PublishVersion(version);
                    log.LogInformation("Published version {Version}", version);
                }
            }
        }
        catch
        {
            // A port in use or an unreadable certificate: give back what was taken before failing.
            foreach (var table in services.Timed)
            {
                table.Dispose();
            }
            if (game is not null)
            {
                await game.StopAsync().ConfigureAwait(false);
            }

            if (history is not null)
            {
                await history.StopAsync().ConfigureAwait(false);
            }

            if (content is not null)
            {
                await content.DisposeAsync().ConfigureAwait(false);
            }
            else
            {
                await StopStartedContentAsync(contentStart).ConfigureAwait(false);
            }

            services.Hashing.Dispose();
            await db.DisposeAsync().ConfigureAwait(false);
            if (ownsLogs)
            {
                logs.Dispose();
            }

            throw;
        }

        var server = new ReferenceServer(services, logs, ownsLogs, game, history, content, temporary);
        if (options.AdminPort is { } adminPort)
        {
            try
            {
                var metrics = services.Metrics;
                metrics.Watch(services, new(() => server._game.Open, () => server._game.Refused), new(() => server._history.Open, () => server._history.Refused));
                server._admin = await BackOffice.AdminHost.StartAsync(new(server, services, () => server._game.Open, () => server._game.Refused, cap),
                    options.AdminAddress, adminPort, certificate, logs, metrics).ConfigureAwait(false);
            }
            catch
            {
                await server.StopAsync().ConfigureAwait(false);
                throw;
            }
        }

        return server;
    }

    /// <summary>Refuses a game connection with a reset, saying nothing: the one line is the refusing node's own.</summary>
    private static Task Refuse(System.Net.Sockets.Socket socket)
    {
        socket.LingerState = new System.Net.Sockets.LingerOption(true, 0);
        return Task.CompletedTask;
    }

    /// <summary>Creates an account; false when the name is taken.</summary>
    /// <param name="userName">Login name.</param>
    /// <param name="password">Password, printable 7-bit ASCII.</param>
    /// <param name="games">Roulette scene names joined by "~"; null: <see cref="AllGames"/>.</param>
    /// <param name="coins">Opening balance in coins, at most two decimals.</param>
    public Task<bool> CreateAccountAsync(string userName, string password, string? games = null, decimal coins = 0) =>
        Task.Run(() => CreateAccountAsync(_services.Db, userName, password, games ?? AllGames, coins, _services.Options.PasswordIterations));

    /// <summary>
    /// Adds coins to a balance and pushes "add_user_coins" to the account's live session. Returns the
    /// new balance in cents, null for an unknown user. <paramref name="key"/> names the top-up: given
    /// again, nothing more is added. A top-up over the player's daily top-up limit books nothing and
    /// throws <see cref="InvalidOperationException"/>.
    /// </summary>
    public async Task<long?> AddCoinsAsync(string userName, decimal coins, string? key = null)
    {
        var cents = ToCents(coins);
        if (cents <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(coins), coins, "a top-up is above 0");
        }

        if (await _services.Db.FindAccountAsync(userName).ConfigureAwait(false) is { } account
            && await _services.Limits.RefuseTopUpAsync(account.Id, cents).ConfigureAwait(false) is not null)
        {
            _services.Log.LogWarning("Top-up of {Coins} for {User} refused: over the daily top-up limit", coins, userName);
            throw new InvalidOperationException($"A top-up of {coins} for {userName} is over the daily top-up limit.");
        }

        // Books shared with other servers announce the top-up to all of them, this one included.
        var shared = _services.Db.Shared;
        var topUp = await _services.Db.TopUpAsync(userName, cents, key ?? NewTopUpKey(), announce: shared).ConfigureAwait(false);
        if (topUp is { Booked: true } booked)
        {
            _services.Log.LogInformation("Top-up of {Coins} for {User}", coins, userName);
            if (!shared)
            {
                _services.Accounts.PushTopUp(booked.AccountId, cents);
            }
        }

        return topUp?.BalanceCents;
    }

    /// <summary>Creates a back-office operator ("viewer" or "admin"); false when the name is taken.</summary>
    public Task<bool> AddOperatorAsync(string name, string role, string password)
    {
        var (salt, hash) = PasswordHasher.Hash(password, _services.Options.PasswordIterations);
        return _services.Db.AddOperatorAsync(name, role, salt, hash, _services.Options.PasswordIterations);
    }

    /// <summary>When the account's exclusion ends; null when it is not excluded or unknown.</summary>
    public async Task<DateTimeOffset?> ExcludedUntilAsync(string userName) =>
        await _services.Db.FindAccountAsync(userName).ConfigureAwait(false) is { } account
            ? await _services.Limits.ExcludedUntilAsync(account.Id).ConfigureAwait(false) : null;

    /// <summary>The profile served.</summary>
    public Play.Jurisdiction Jurisdiction => _services.Rules;

    /// <summary>The balance of an account in cents, null for an unknown user.</summary>
    public async Task<long?> BalanceCentsAsync(string userName) => (await _services.Db.FindAccountAsync(userName).ConfigureAwait(false))?.BalanceCents;

    /// <summary>Every ledger row of an account, oldest first.</summary>
    public Task<IReadOnlyList<LedgerEntry>> LedgerAsync(string userName) => _services.Db.LedgerOfAsync(userName);

    /// <summary>Totals over all balances and the ledger, for checking that the books balance.</summary>
    public Task<LedgerSummary> LedgerSummaryAsync() => _services.Db.SummaryAsync();

    /// <summary>Every account.</summary>
    public Task<IReadOnlyList<AccountSummary>> AccountsAsync() => _services.Db.ListAccountsAsync();

    /// <summary>As <see cref="AddCoinsAsync"/>, waiting for it: for callers that cannot await.</summary>
    public long? AddCoins(string userName, decimal coins) => Wait(AddCoinsAsync(userName, coins));

    /// <summary>As <see cref="BalanceCentsAsync"/>, waiting for it: for callers that cannot await.</summary>
    public long? BalanceCents(string userName) => Wait(BalanceCentsAsync(userName));

    /// <summary>As <see cref="LedgerAsync"/>, waiting for it: for callers that cannot await.</summary>
    public IReadOnlyList<LedgerEntry> Ledger(string userName) => Wait(LedgerAsync(userName));

    /// <summary>As <see cref="LedgerSummaryAsync"/>, waiting for it: for callers that cannot await.</summary>
    public LedgerSummary LedgerSummary() => Wait(LedgerSummaryAsync());

    /// <summary>As <see cref="AccountsAsync"/>, waiting for it: for callers that cannot await.</summary>
    public IReadOnlyList<AccountSummary> Accounts() => Wait(AccountsAsync());

    // The SQLite books answer before the call returns; PostgreSQL's answer is waited for off the
    // caller's synchronization context, so a caller with one cannot deadlock on it.
    private static T Wait<T>(Task<T> task) => task.IsCompleted ? task.GetAwaiter().GetResult() : Task.Run(() => task).GetAwaiter().GetResult();

    /// <summary>Closes every connection, stops the tables and the content host and closes the database.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
        {
            return;
        }

        await _stop.CancelAsync().ConfigureAwait(false);
        await _notices.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        await _exclusions.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        foreach (var table in _services.Timed)
        {
            table.Dispose();
        }
        if (_admin is not null)
        {
            await _admin.DisposeAsync().ConfigureAwait(false);
        }

        await _game.StopAsync().ConfigureAwait(false);
        await _history.StopAsync().ConfigureAwait(false);
        if (_content is not null)
        {
            await _content.DisposeAsync().ConfigureAwait(false);
        }

        if (_temporaryContent is not null)
        {
            try
            {
                Directory.Delete(_temporaryContent, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temporary-file cleanup.
            }
        }

        _services.Hashing.Dispose();
        await _services.Db.DisposeAsync().ConfigureAwait(false);
        _services.Log.LogInformation("Server stopped");
        _stop.Dispose();
        if (_ownsLogs)
        {
            _logs.Dispose();
        }
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>A fresh key for a top-up that has none of its own.</summary>
    internal static string NewTopUpKey() => "topup " + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Opens the books the settings name: PostgreSQL with <see cref="ReferenceServerOptions.Database"/>,
    /// else the SQLite file of the data folder (in memory without one). PostgreSQL that cannot be
    /// reached is an <see cref="IOException"/> naming the setting, without the connection string.
    /// </summary>
    internal static async Task<ICasinoStore> OpenStoreAsync(ReferenceServerOptions options, TimeProvider time, ILogger log)
    {
        if (string.IsNullOrWhiteSpace(options.Database))
        {
            return SqliteStore.Open(options.DataFolder, time, log);
        }

        try
        {
            var store = await PostgresStore.OpenAsync(options.Database, time, log).ConfigureAwait(false);
            log.LogInformation("Books on PostgreSQL at {Where}", PostgresStore.Describe(options.Database));
            return store;
        }
        catch (ArgumentException e)
        {
            throw new IOException("Server:Database is not a PostgreSQL connection string: " + e.Message, e);
        }
        catch (Exception e) when (e is Npgsql.NpgsqlException or TimeoutException or System.Net.Sockets.SocketException)
        {
            throw new IOException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"PostgreSQL at {PostgresStore.Describe(options.Database)} (Server:Database) cannot be reached: {(e.InnerException ?? e).Message}"), e);
        }
    }

    internal static Task<bool> CreateAccountAsync(ICasinoStore db, string userName, string password, string games, decimal coins, int iterations)
    {
        if (string.IsNullOrWhiteSpace(userName) || !PasswordHasher.IsAcceptable(password))
        {
            throw new ArgumentException("a user name and a printable 7-bit ASCII password are needed");
        }

        var cents = ToCents(coins);
        if (cents < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(coins), coins, "an opening balance is not negative");
        }

        var (salt, hash) = PasswordHasher.Hash(password, iterations);
        return db.CreateAccountAsync(userName, salt, hash, iterations, games, cents);
    }

    // A start that fails elsewhere waits for the content host's own start and gives back its port;
    // a failure of that start itself is not the error being reported.
    private static async Task StopStartedContentAsync(Task<ContentHost>? contentStart)
    {
        if (contentStart is null)
        {
            return;
        }

        try
        {
            await (await contentStart.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Reported by the caller's error, if it is the only one.
        }
    }

    /// <summary>Coins with at most two decimals as cents.</summary>
    internal static long ToCents(decimal coins)
    {
        var cents = coins * 100;
        if (cents != decimal.Truncate(cents))
        {
            throw new ArgumentOutOfRangeException(nameof(coins), coins, "coins have at most two decimals");
        }

        return decimal.ToInt64(cents);
    }

    /// <summary>
    /// An operator excludes from the command line, another process: every second the books are asked for
    /// exclusions written since the last look, and a live session of such an account here ends after its round.
    /// </summary>
    private async Task WatchExclusionsAsync()
    {
        long seen = 0;
        try
        {
            // What was written before this start holds at the next login; only later ones are news.
            for (var page = await _services.Db.ExclusionsAfterAsync(seen).ConfigureAwait(false); page.Count > 0; page = await _services.Db.ExclusionsAfterAsync(seen).ConfigureAwait(false))
            {
                seen = page[^1].Id;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _services.Log.LogWarning("Exclusions could not be read ({Error}); those written from now on are still watched", e.Message);
        }

        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1), TimeProvider.System);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                IReadOnlyList<(long Id, long AccountId, long UntilMs)> fresh;
                try
                {
                    fresh = await _services.Db.ExclusionsAfterAsync(seen).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    _services.Log.LogWarning("Exclusions could not be read ({Error}); looking again in a second", e.Message);
                    continue;
                }

                foreach (var (id, accountId, untilMs) in fresh)
                {
                    seen = id;
                    if (_services.Accounts.LiveSession(accountId) is Sessions.GameSession session)
                    {
                        session.Excluded(DateTimeOffset.FromUnixTimeMilliseconds(untilMs));
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

}
