using Velmora.Server.Data;

namespace Velmora.Server.Play;

/// <summary>An account's limits: each kind's value in force (0: none) and the raised ones still waiting.</summary>
internal sealed record LimitsView(IReadOnlyDictionary<string, long> InForce, IReadOnlyList<LimitRow> Pending);
