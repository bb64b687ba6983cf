namespace Velmora.Server.Game;

/// <summary>Per-spot limits in whole coins, above anything the client allows in play.</summary>
internal static class BetLimits
{
    /// <summary>Largest amount on one straight number or one neighbour spot.</summary>
    public const int Inside = 5_000;

    /// <summary>Largest amount on one outside, call or group spot.</summary>
    public const int Outside = 50_000;
}
