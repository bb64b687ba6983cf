namespace Velmora.PlayerAids;

/// <summary>What the connection meter shows.</summary>
public enum MeterState
{
    /// <summary>Green: the table has heard everything the round's clock expected.</summary>
    Live,

    /// <summary>Yellow: an expected message is a little late.</summary>
    Late,

    /// <summary>Red: an expected message is well overdue.</summary>
    Silent,

    /// <summary>Red with "Reconnecting…": the link is down or the table is asking to be put back.</summary>
    Reconnecting,
}
