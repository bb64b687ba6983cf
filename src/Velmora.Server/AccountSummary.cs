namespace Velmora.Server;

/// <summary>An account as the administration listing shows it.</summary>
/// <param name="UserName">Login name.</param>
/// <param name="Games">Roulette scene names joined by "~".</param>
/// <param name="BalanceCents">Balance in cents.</param>
public sealed record AccountSummary(string UserName, string Games, long BalanceCents);
