using Velmora.UserAuthentications;

namespace Velmora.Games.Roulette.Drumel.SharedAssets;

/// <summary>A shared data asset holding one Drumel bet record.</summary>
public sealed class DrumelBetData
{
    public DrumelBetClass betDetails = new();
}
