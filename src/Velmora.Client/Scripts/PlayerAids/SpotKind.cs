namespace Velmora.PlayerAids;

/// <summary>The four kinds of bet spot a table can hold chips on.</summary>
public enum SpotKind
{
    /// <summary>A straight number 0-36.</summary>
    Number,

    /// <summary>A neighbour spot of the racetrack, by its number 0-36 (timed tables only).</summary>
    Neighbour,

    /// <summary>An outside or call spot, by its bet key ("red_bet", "voisins").</summary>
    Other,

    /// <summary>A group spot, by its numbers joined by "~".</summary>
    Group,
}
