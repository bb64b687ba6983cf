using Velmora.UserAuthentications;

namespace Velmora.Games.Roulette.Drumel.SharedAssets;

/// <summary>A shared data asset holding one Drumel spin result.</summary>
public sealed class DrumelResultData
{
    public DrumelresultClass resultDetails = new();
}
