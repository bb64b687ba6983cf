using Velmora.UserAuthentications;

namespace Velmora.Games.Roulette.Tamzel.SharedAssets;

/// <summary>A shared data asset holding the Tamzel result; the table keeps its own records and does not use it.</summary>
public sealed class ResultData { public resultClass resultDetails = new(); }
