namespace Velmora.Games.Roulette.Drumel.SharedAssets;

/// <summary>A shared data asset holding the part of a Drumel bet that a replay uses.</summary>
public sealed class DrumelReplayDataSO
{
    public DrumelReplayBetClass betDetails = new();
}
