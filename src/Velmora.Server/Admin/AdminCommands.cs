using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Server.Accounts;
using Velmora.Server.Data;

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
        var topUp = await db.TopUpAsync(name, ReferenceServer.ToCents(coins), ReferenceServer.NewTopUpKey(), announce: true).ConfigureAwait(false);
        if (topUp is not { BalanceCents: var balance })
        {
            output.WriteLine($"No user {name}.");
            return 1;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Added {coins:F2} coins to {name}; balance {balance / 100m:F2}."));
        return 0;
    }

    private static Task<ICasinoStore> OpenAsync(CommandLine line) =>
        ReferenceServer.OpenStoreAsync(new ReferenceServerOptions { DataFolder = line.DataFolder, Database = line.Database }, TimeProvider.System, NullLogger.Instance);

    private static bool TryCoins(string text, out decimal coins) =>
        decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out coins)
        && decimal.Round(coins, 2) == coins && coins < 1_000_000_000m;
}
