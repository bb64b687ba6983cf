using Velmora.UserAuthentications;

namespace Velmora.Games.Roulette.Vessik.SharedAssets;

/// <summary>A shared data asset holding the Vessik result; the table keeps its own records and does not use it.</summary>
public sealed class VessikResultData { public VessikresultClass resultDetails = new(); }
