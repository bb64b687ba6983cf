using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Server.Accounts;
using Velmora.Server.Data;
using Velmora.Server.Play;

namespace Velmora.Server.Admin;

/// <summary>The administration commands: they work on the database of a data folder, served or not.</summary>
internal static class AdminCommands
{
    /// <summary><c>users add NAME [--games G] [--coins N]</c>; the password is one line of standard input.</summary>
    public static int AddUser(CommandLine line, string name, TextReader input, TextWriter output)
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
        using var db = CasinoDatabase.Open(line.DataFolder, TimeProvider.System, NullLogger.Instance);
        if (!ReferenceServer.CreateAccount(db, name, password, games, coins, line.Iterations))
        {
            output.WriteLine($"User {name} exists already.");
            return 1;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Added {name} with {games} and {coins:F2} coins."));
        return 0;
    }

    public static int ListUsers(CommandLine line, TextWriter output)
    {
        using var db = CasinoDatabase.Open(line.DataFolder, TimeProvider.System, NullLogger.Instance);
        foreach (var account in db.ListAccounts())
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{account.UserName}\t{account.Games}\t{account.BalanceCents / 100m:F2}"));
        }

        return 0;
    }

    /// <summary><c>coins add NAME AMOUNT</c>: a top-up, pushed to the user's live session by the serving process.</summary>
    public static int AddCoins(CommandLine line, string name, string amount, TextWriter output)
    {
        if (!TryCoins(amount, out var coins) || coins <= 0)
        {
            output.WriteLine("AMOUNT is a positive amount like 100 or 12.50");
            return 2;
        }

        using var db = CasinoDatabase.Open(line.DataFolder, TimeProvider.System, NullLogger.Instance);
        var cents = ReferenceServer.ToCents(coins);
        if (db.FindAccount(name) is { } account && new LimitsService(db, TimeProvider.System).RefuseTopUp(account.Id, cents) is not null)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Refused: {coins:F2} coins would take {name} over the daily top-up limit; nothing was added."));
            return 1;
        }

        var balance = db.TopUp(name, cents, notify: true);
        if (balance is null)
        {
            output.WriteLine($"No user {name}.");
            return 1;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Added {coins:F2} coins to {name}; balance {balance.Value / 100m:F2}."));
        return 0;
    }

    /// <summary><c>users exclude NAME --until DATE</c>: no login until then; a session open now ends after its round.</summary>
    public static int Exclude(CommandLine line, string name, TextWriter output)
    {
        var text = line.Text("Admin:Until");
        if (text is null || !DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var until))
        {
            output.WriteLine("--until takes a date like 2027-06-30 or 2027-06-30T12:00:00Z");
            return 2;
        }

        using var db = CasinoDatabase.Open(line.DataFolder, TimeProvider.System, NullLogger.Instance);
        if (db.FindAccount(name) is not { } account)
        {
            output.WriteLine($"No user {name}.");
            return 1;
        }

        if (until <= DateTimeOffset.UtcNow)
        {
            output.WriteLine("--until lies in the past; nothing was changed.");
            return 2;
        }

        var end = new LimitsService(db, TimeProvider.System).Exclude(account.Id, until, "operator");
        output.WriteLine($"{name} is excluded until {LimitsService.Iso(end)}.");
        return 0;
    }

    /// <summary><c>users limits NAME</c>: the limits in force, those waiting, and any exclusion.</summary>
    public static int ShowLimits(CommandLine line, string name, TextWriter output)
    {
        using var db = CasinoDatabase.Open(line.DataFolder, TimeProvider.System, NullLogger.Instance);
        if (db.FindAccount(name) is not { } account)
        {
            output.WriteLine($"No user {name}.");
            return 1;
        }

        var limits = new LimitsService(db, TimeProvider.System);
        var view = limits.Read(account.Id);
        foreach (var kind in LimitsService.Kinds)
        {
            var value = LimitsService.Shown(kind, view.InForce[kind]);
            var waiting = view.Pending.Where(p => p.Kind == kind)
                .Select(p => string.Create(CultureInfo.InvariantCulture, $"  ({LimitsService.Shown(kind, p.Value)} from {LimitsService.Iso(DateTimeOffset.FromUnixTimeMilliseconds(p.FromMs))})"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kind}	{(value == 0 ? "none" : value.ToString(CultureInfo.InvariantCulture))}{string.Concat(waiting)}"));
        }

        output.WriteLine(limits.ExcludedUntil(account.Id) is { } until ? "excluded until " + LimitsService.Iso(until) : "not excluded");
        return 0;
    }

    private static bool TryCoins(string text, out decimal coins) =>
        decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out coins)
        && decimal.Round(coins, 2) == coins && coins < 1_000_000_000m;
}
