using Orleans;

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

    Task LeaveAsync(string node, long player);

    /// <summary>Books a bet given as its encoded slip.</summary>
    Task<BetAnswer> BetAsync(string node, long player, string slip);

    /// <summary>The player's bets in the running round as the rejoin reply; null when the player is not seated.</summary>
    Task<byte[]?> RejoinReplyAsync(string node, long player);
}

/// <summary>A node's end of a table: the messages for the node's players, one call for many players.</summary>
public interface ITableWatcher : IGrainObserver
{
    Task DeliverAsync(string table, TableMessages messages);
}

/// <summary>Messages for players of one node: <see cref="Messages"/>[i] goes to the node's player <see cref="Players"/>[i].</summary>
[GenerateSerializer, Immutable]
public sealed record TableMessages([property: Id(0)] long[] Players, [property: Id(1)] byte[][] Messages, [property: Id(2)] long RoundsDrawn);

/// <summary>A bet's answer: null when accepted, else why not; and the rounds the table had drawn when it was taken.</summary>
[GenerateSerializer, Immutable]
public sealed record BetAnswer([property: Id(0)] string? Refusal, [property: Id(1)] long RoundsDrawn);
