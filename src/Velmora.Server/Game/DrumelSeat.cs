using System.Security.Cryptography;

namespace Velmora.Server.Game;

/// <summary>
/// A session's place at the single-player table: the client seed its next commitment takes, and the
/// committed draw its next spin plays. Touched by the session's own request loop, one request at a time.
/// </summary>
internal sealed class DrumelSeat
{
    /// <summary>
    /// The client seed of the next commitment: the player's own once set, until then one the server
    /// made for this session (a client that never sets one still gets draws it can check).
    /// </summary>
    public string ClientSeed { get; set; } = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    /// <summary>The draw committed to and not yet played; null before the first commitment and between a spin and the next.</summary>
    public DrawSeed? Committed { get; set; }
}
