namespace Velmora.Server.Data;

/// <summary>An account row as the login and the tables need it.</summary>
internal sealed record AccountRecord(long Id, string UserName, byte[] Salt, byte[] Hash, int Iterations, string Games, long BalanceCents);
