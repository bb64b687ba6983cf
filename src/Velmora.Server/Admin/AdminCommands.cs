using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Server.Accounts;
using Velmora.Server.Data;
using Velmora.Server.Play;

namespace Velmora.Server.Admin;

/// <summary>
/// The administration commands: they work on the books of a data folder (SQLite) or of a PostgreSQL
/// database (<c>--database</c>), served or not.
/// </summary>
internal static class AdminCommands
{
    /// <summary><c>users add NAME [--games G] [--coins N]</c>; the password is one line of standard input.</summary>
    public static async Task<int> AddUserAsync(CommandLine line, string name, TextReader input, TextWriter output)
    {
        var password = input.ReadLine();
        if (password is null || !PasswordHasher.IsAcceptable(password))
        {
            output.WriteLine("The password (one line on standard input) must be 1 to 256 printable 7-bit ASCII characters.");
            return 1;
        }

        if (!TryCoins(line.Text("Admin:Coins") ?? "0", out var coins) || coins < 0)
        {
            output.WriteLine("--coins takes an amount like 100 or 12.50");
            return 2;
        }

        var games = line.Text("Admin:Games") ?? ReferenceServer.AllGames;
        await using var db = await OpenAsync(line).ConfigureAwait(false);
        if (!await ReferenceServer.CreateAccountAsync(db, name, password, games, coins, line.Iterations).ConfigureAwait(false))
        {
            output.WriteLine($"User {name} exists already.");
            return 1;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Added {name} with {games} and {coins:F2} coins."));
        return 0;
    }

    /// <summary><c>operators add NAME --role viewer|admin</c>: a back-office account; the password is one line of standard input.</summary>
    public static async Task<int> AddOperatorAsync(CommandLine line, string name, TextReader input, TextWriter output)
    {
        var role = line.Text("Admin:Role");
        if (role is not ("viewer" or "admin"))
        {
            output.WriteLine("--role is viewer (reads only) or admin (may also top up, lock and unlock).");
            return 2;
        }

        var password = input.ReadLine();
        if (password is null || !PasswordHasher.IsAcceptable(password) || string.IsNullOrWhiteSpace(name) || name.Length > 100)
        {
            output.WriteLine("A name of at most 100 characters and a password (one line on standard input, 1 to 256 printable 7-bit ASCII characters) are needed.");
            return 1;
        }

        var (salt, hash) = PasswordHasher.Hash(password, line.Iterations);
        await using var db = await OpenAsync(line).ConfigureAwait(false);
        if (!await db.AddOperatorAsync(name.Trim(), role, salt, hash, line.Iterations).ConfigureAwait(false))
        {
            output.WriteLine($"Operator {name} exists already.");
            return 1;
        }

        output.WriteLine($"Added operator {name.Trim()} ({role}).");
        return 0;
    }

    public static async Task<int> ListUsersAsync(CommandLine line, TextWriter output)
    {
        await using var db = await OpenAsync(line).ConfigureAwait(false);
        foreach (var account in await db.ListAccountsAsync().ConfigureAwait(false))
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{account.UserName}\t{account.Games}\t{account.BalanceCents / 100m:F2}"));
        }

        return 0;
    }

    /// <summary><c>coins add NAME AMOUNT</c>: a top-up, pushed to the user's live session by the serving process.</summary>
    public static async Task<int> AddCoinsAsync(CommandLine line, string name, string amount, TextWriter output)
    {
        if (!TryCoins(amount, out var coins) || coins <= 0)
        {
            output.WriteLine("AMOUNT is a positive amount like 100 or 12.50");
            return 2;
        }

        await using var db = await OpenAsync(line).ConfigureAwait(false);
        var cents = ReferenceServer.ToCents(coins);
        if (await db.FindAccountAsync(name).ConfigureAwait(false) is { } account
            && await new LimitsService(db, TimeProvider.System).RefuseTopUpAsync(account.Id, cents).ConfigureAwait(false) is not null)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Refused: {coins:F2} coins would take {name} over the daily top-up limit; nothing was added."));
            return 1;
        }

        var topUp = await db.TopUpAsync(name, cents, ReferenceServer.NewTopUpKey(), announce: true).ConfigureAwait(false);
        if (topUp is not { BalanceCents: var balance })
        {
            output.WriteLine($"No user {name}.");
            return 1;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Added {coins:F2} coins to {name}; balance {balance / 100m:F2}."));
        return 0;
    }

    /// <summary><c>users exclude NAME --until DATE</c>: no login until then; a serving process ends the player's open session after its round.</summary>
    public static async Task<int> ExcludeAsync(CommandLine line, string name, TextWriter output)
    {
        var text = line.Text("Admin:Until");
        if (text is null || !DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var until))
        {
            output.WriteLine("--until takes a date like 2027-06-30 or 2027-06-30T12:00:00Z");
            return 2;
        }

        if (until <= DateTimeOffset.UtcNow)
        {
            output.WriteLine("--until lies in the past; nothing was changed.");
            return 2;
        }

        await using var db = await OpenAsync(line).ConfigureAwait(false);
        if (await db.FindAccountAsync(name).ConfigureAwait(false) is not { } account)
        {
            output.WriteLine($"No user {name}.");
            return 1;
        }

        var end = await new LimitsService(db, TimeProvider.System).ExcludeAsync(account.Id, until, "operator").ConfigureAwait(false);
        output.WriteLine($"{name} is excluded until {LimitsService.Iso(end)}.");
        return 0;
    }

    /// <summary><c>users limits NAME</c>: the limits in force, those waiting, and any exclusion.</summary>
    /// <param name="time">The clock that says what is in force and what waits; the system's when null.</param>
    public static async Task<int> ShowLimitsAsync(CommandLine line, string name, TextWriter output, TimeProvider? time = null)
    {
        await using var db = await OpenAsync(line).ConfigureAwait(false);
        if (await db.FindAccountAsync(name).ConfigureAwait(false) is not { } account)
        {
            output.WriteLine($"No user {name}.");
            return 1;
        }

        var limits = new LimitsService(db, time ?? TimeProvider.System);
        var view = await limits.ReadAsync(account.Id).ConfigureAwait(false);
        foreach (var kind in LimitsService.Kinds)
        {
            var value = LimitsService.Shown(kind, view.InForce[kind]);
            var waiting = view.Pending.Where(p => p.Kind == kind)
                .Select(p => string.Create(CultureInfo.InvariantCulture, $"  ({LimitsService.Shown(kind, p.Value)} from {LimitsService.Iso(DateTimeOffset.FromUnixTimeMilliseconds(p.FromMs))})"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kind}\t{(value == 0 ? "none" : value.ToString(CultureInfo.InvariantCulture))}{string.Concat(waiting)}"));
        }

        output.WriteLine(await limits.ExcludedUntilAsync(account.Id).ConfigureAwait(false) is { } end ? "excluded until " + LimitsService.Iso(end) : "not excluded");
        return 0;
    }

    private static Task<ICasinoStore> OpenAsync(CommandLine line) =>
        ReferenceServer.OpenStoreAsync(new ReferenceServerOptions { DataFolder = line.DataFolder, Database = line.Database }, TimeProvider.System, NullLogger.Instance);

    private static bool TryCoins(string text, out decimal coins) =>
        decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out coins)
        && decimal.Round(coins, 2) == coins && coins < 1_000_000_000m;
}
