namespace Velmora.Server;

/// <summary>An account to create when the server starts, unless one of that name exists.</summary>
/// <param name="UserName">Login name.</param>
/// <param name="Password">Password, printable 7-bit ASCII.</param>
/// <param name="Games">Roulette scene names the account may play, joined by "~".</param>
/// <param name="Coins">Opening balance in coins (cents allowed).</param>
public sealed record SeedAccount(string UserName, string Password, string Games = ReferenceServer.AllGames, decimal Coins = 0);
