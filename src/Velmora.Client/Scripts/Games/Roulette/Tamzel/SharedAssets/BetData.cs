using Velmora.UserAuthentications;

namespace Velmora.Games.Roulette.Tamzel.SharedAssets;

/// <summary>A shared data asset holding the Tamzel bet; the table keeps its own records and does not use it.</summary>
public sealed class BetData { public BetClass betDetails = new(); }
