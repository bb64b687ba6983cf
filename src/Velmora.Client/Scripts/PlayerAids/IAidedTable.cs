namespace Velmora.PlayerAids;

/// <summary>
/// What the player aids need of a bet table. Every member goes through the table's own operations
/// and checks, exactly as the table's controls do.
/// </summary>
public interface IAidedTable
{
    /// <summary>The table's scene name: the key of its files.</summary>
    string TableName { get; }

    /// <summary>The single-player table: Space spins instead of confirming.</summary>
    bool SinglePlayer { get; }

    bool IsBettingOpen { get; }

    /// <summary>A tap can be taken back now.</summary>
    bool CanUndo { get; }

    void UndoLastTap();

    /// <summary>The amount on every spot of the table, in replay order.</summary>
    IReadOnlyList<SpotAmount> SpotsOnTable();

    /// <summary>Places each spot's whole amount through the spot's placement checks, as one tap; a spot that fails stays empty.</summary>
    void PlaceSpots(IReadOnlyList<SpotAmount> spots);
}
