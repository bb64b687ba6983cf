using Orleans;

namespace Velmora.Server.Cluster;

/// <summary>
/// One player's single-player table (keyed by the account's id): the client seed and the committed
/// draw of the next spin, on whichever node holds it, for the player's session on any node. A spin is
/// booked through the account's grain under a key its id makes, so a spin asked for again (its answer
/// lost with a node) is booked once and answered as it was.
/// </summary>
public interface IDrumelGrain : IGrainWithIntegerKey
{
    /// <summary>The history with the balance, then the next spin's commitment.</summary>
    Task<byte[][]> OpenAsync(string userName, string sessionKey);

    /// <summary>Plays a spin of an encoded slip (null: one that books nothing, for <paramref name="refusal"/>) named <paramref name="spinId"/>.</summary>
    Task<DrumelAnswer> SpinAsync(string userName, string sessionKey, string? slip, string? refusal, string spinId);

    Task SetClientSeedAsync(string seed);
}

/// <summary>A spin's replies, and why its bet was refused (null when booked or empty).</summary>
[GenerateSerializer, Immutable]
public sealed record DrumelAnswer([property: Id(0)] byte[][] Replies, [property: Id(1)] string? Refusal);
