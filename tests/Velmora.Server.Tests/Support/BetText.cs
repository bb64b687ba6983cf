using System.Globalization;
using System.Text;

namespace Velmora.Server.Tests.Support;

/// <summary>Writes bet records the way the client's JSON writer does: every field, in declaration order, compact.</summary>
internal sealed class BetText
{
    private static readonly string[] Calls = ["tires", "orphelins", "voisins", "zerospiel"];
    private static readonly string[] Outside = ["c1_bet", "c2_bet", "c3_bet", "black_bet", "red_bet", "odd_bet", "even_bet", "bet_1_18", "bet_19_36", "first_12", "second_12", "third_12"];

    private readonly int[] _straight = new int[37];
    private readonly int[] _neighbour = new int[37];
    private readonly Dictionary<string, int> _other = [];
    private readonly List<string> _groups = [];
    private long? _total;

    public long Total => _total ?? _straight.Sum() + _neighbour.Sum() + _other.Values.Sum() + _groups.Sum(g => long.Parse(g[..g.IndexOf(':', StringComparison.Ordinal)], CultureInfo.InvariantCulture));

    public BetText Straight(int n, int amount)
    {
        _straight[n] = amount;
        return this;
    }

    public BetText Neighbour(int n, int amount)
    {
        _neighbour[n] = amount;
        return this;
    }

    public BetText Other(string key, int amount)
    {
        _other[key] = amount;
        return this;
    }

    public BetText Group(string key, int amount)
    {
        _groups.Add(amount.ToString(CultureInfo.InvariantCulture) + ":" + key);
        return this;
    }

    public BetText WithTotal(long total)
    {
        _total = total;
        return this;
    }

    /// <summary>A bet of the timed tables; <paramref name="msg"/> is e.g. "tamzel_roulette_timer_bet".</summary>
    public string Timed(string key, string msg) => Write(key, msg, timed: true);

    public string Drumel(string key) => Write(key, "drumel_roulette_normal_bet", timed: false);

    private string Write(string key, string msg, bool timed)
    {
        var s = new StringBuilder("{");
        s.Append("\"bet_no\":[").AppendJoin(',', _straight).Append("],");
        s.Append("\"group_bet\":[").AppendJoin(',', _groups.Select(g => "\"" + g + "\"")).Append("],");
        if (timed)
        {
            s.Append("\"neighbour_bet_no\":[").AppendJoin(',', _neighbour).Append("],");
        }

        foreach (var name in timed ? Calls.Concat(Outside) : Outside)
        {
            s.Append('"').Append(name).Append("\":").Append(_other.GetValueOrDefault(name)).Append(',');
        }

        s.Append(CultureInfo.InvariantCulture, $"\"total_bet\":{Total},\"session_key\":\"{key}\",\"msg\":\"{msg}\",\"CONNECTIVITY_DEVICE\":\"\",\"soft\":\"velmora\"}}");
        return s.ToString();
    }
}
