namespace Velmora.Server;

/// <summary>An account to create when the server starts, unless one of that name exists.</summary>
/// <param name="UserName">Login name.</param>
/// <param name="Password">Password, printable 7-bit ASCII.</param>
/// <param name="Games">Roulette scene names the account may play, joined by "~"; null: every game (<see cref="ReferenceServer.AllGames"/>).</param>
/// <param name="Coins">Opening balance in coins (cents allowed).</param>
public sealed record SeedAccount(string UserName, string Password, string? Games = null, decimal Coins = 0);
