using Velmora.UserAuthentications;

namespace Velmora.Games.Roulette.Vessik.SharedAssets;

/// <summary>A shared data asset holding the Vessik bet; the table keeps its own records and does not use it.</summary>
public sealed class VessikBetData { public VessikBetClass betDetails = new(); }
