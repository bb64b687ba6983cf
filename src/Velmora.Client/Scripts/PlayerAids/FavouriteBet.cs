namespace Velmora.PlayerAids;

/// <summary>A saved bet: its name and the amount on each spot, in the order the table places them.</summary>
public sealed record FavouriteBet(string Name, IReadOnlyList<SpotAmount> Spots)
{
    public int Total => Spots.Sum(s => s.Amount);
}
