using Orleans;
using Orleans.Runtime;

namespace Velmora.Server.Cluster;

/// <summary>
/// A timed table of the cluster (keyed by its scene name, "Tamzel" or "Vessik"), which runs on one
/// node at a time and seats players of every node. A node is known to the table by its name and the
/// <see cref="ITableWatcher"/> it gave; each player by the node's own number for it.
/// </summary>
public interface ITableGrain : IGrainWithStringKey
{
    /// <summary>Tells the table that the node is alive and where its messages go; returns the table's activation, which changes when the table moves.</summary>
    Task<Guid> WatchAsync(string node, ITableWatcher watcher);

    /// <summary>Seats a player of the node; false when the table does not know the node (it moved): watch, then join again.</summary>
    Task<bool> JoinAsync(string node, long player, long accountId, string sessionKey, bool reconnect);

    /// <summary>Seats many players of the node at once (after the table moved), each told the time and the commitment; false as for <see cref="JoinAsync"/>.</summary>
    Task<bool> JoinManyAsync(string node, SeatRequest[] seats);

    Task LeaveAsync(string node, long player);

    /// <summary>Books a bet given as its encoded slip.</summary>
    Task<BetAnswer> BetAsync(string node, long player, string slip);

    /// <summary>Books bets of many players of the node at once; answers in the order of the bets.</summary>
    Task<BetAnswer[]> BetManyAsync(string node, BetRequest[] bets);

    /// <summary>The player's bets in the running round as the rejoin reply; null when the player is not seated.</summary>
    Task<byte[]?> RejoinReplyAsync(string node, long player);

    /// <summary>
    /// Moves the table, with its running round and seated players, to the silo <paramref name="to"/>
    /// when it runs on <paramref name="from"/> (which is stopping); false when it runs elsewhere.
    /// The move happens once the table is idle; <see cref="StateAsync"/> tells where it runs.
    /// </summary>
    Task<bool> HandOverAsync(SiloAddress from, SiloAddress to);

    /// <summary>Where the table runs and its live round, for the back office and the metrics.</summary>
    Task<TableState> StateAsync();
}

/// <summary>A table as it runs: the node and silo that hold it, its round, and what is in play.</summary>
[GenerateSerializer, Immutable]
public sealed record TableState(
    [property: Id(0)] string Node,
    [property: Id(1)] SiloAddress Silo,
    [property: Id(2)] long RoundId,
    [property: Id(3)] int SecondsLeft,
    [property: Id(4)] int Players,
    [property: Id(5)] int Bets,
    [property: Id(6)] int Bettors,
    [property: Id(7)] long StakedCents,
    [property: Id(8)] long RoundsDrawn,
    [property: Id(9)] int[] History,
    [property: Id(10)] long DrawAtMs);

/// <summary>A player of a node to be seated: the node's number for it, its account and its session key.</summary>
[GenerateSerializer, Immutable]
public sealed record SeatRequest([property: Id(0)] long Player, [property: Id(1)] long AccountId, [property: Id(2)] string SessionKey);

/// <summary>A node's end of a table: the messages for the node's players, one call for many players.</summary>
public interface ITableWatcher : IGrainObserver
{
    Task DeliverAsync(string table, TableMessages messages);
}

/// <summary>Messages for players of one node: <see cref="Messages"/>[i] goes to the node's player <see cref="Players"/>[i].</summary>
[GenerateSerializer, Immutable]
public sealed record TableMessages([property: Id(0)] long[] Players, [property: Id(1)] byte[][] Messages, [property: Id(2)] long RoundsDrawn);

/// <summary>A bet of a node's player, given as its encoded slip.</summary>
[GenerateSerializer, Immutable]
public sealed record BetRequest([property: Id(0)] long Player, [property: Id(1)] string Slip);

/// <summary>A bet's answer: null when accepted, else why not; and the rounds the table had drawn when it was taken.</summary>
[GenerateSerializer, Immutable]
public sealed record BetAnswer([property: Id(0)] string? Refusal, [property: Id(1)] long RoundsDrawn);
