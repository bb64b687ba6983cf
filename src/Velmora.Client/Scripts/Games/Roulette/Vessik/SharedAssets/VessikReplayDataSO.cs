using Velmora.UserAuthentications;

namespace Velmora.Games.Roulette.Vessik.SharedAssets;

/// <summary>A shared data asset holding the Vessik saved bet; the table keeps its own records and does not use it.</summary>
public sealed class VessikReplayDataSO { public VessikReplayBetClass betDetails = new(); }
