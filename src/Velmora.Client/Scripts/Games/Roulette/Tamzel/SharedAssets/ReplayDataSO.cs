using Velmora.UserAuthentications;

namespace Velmora.Games.Roulette.Tamzel.SharedAssets;

/// <summary>A shared data asset holding the Tamzel saved bet; the table keeps its own records and does not use it.</summary>
public sealed class ReplayDataSO { public ReplayBetClass betDetails = new(); }
