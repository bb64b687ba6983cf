using System.Globalization;
using System.Text.Json;
using Velmora.Server.Data;
using Velmora.Server.Net;

namespace Velmora.Server.Play;

/// <summary>
/// The limits a player sets on their own play and the exclusions, on the server's clock. A lower
/// limit (or a first one) takes effect at once; a higher one, or taking one away, waits
/// <see cref="RaiseDelay"/>. Loss limits are checked over rolling windows of a day, a week and a
/// month, each on its own, so the tightest one is the one that bites.
/// </summary>
internal sealed class LimitsService
{
    public const string LossDay = "loss_day";
    public const string LossWeek = "loss_week";
    public const string LossMonth = "loss_month";
    public const string TopUpDay = "topup_day";
    public const string SessionMinutes = "session_minutes";

    /// <summary>Largest value a limit may be set to (coins or minutes).</summary>
    public const long MaxValue = 1_000_000_000_000;

    /// <summary>Day counts a player may exclude themselves for.</summary>
    public static readonly int[] ExclusionDays = [1, 7, 30, 182, 365, 1825];

    public static readonly TimeSpan RaiseDelay = TimeSpan.FromHours(24);

    /// <summary>Every kind in the order of the messages; money kinds hold cents, <see cref="SessionMinutes"/> minutes.</summary>
    public static readonly string[] Kinds = [LossDay, LossWeek, LossMonth, TopUpDay, SessionMinutes];

    private static readonly (string Kind, long WindowMs)[] LossWindows =
    [
        (LossDay, (long)TimeSpan.FromDays(1).TotalMilliseconds),
        (LossWeek, (long)TimeSpan.FromDays(7).TotalMilliseconds),
        (LossMonth, (long)TimeSpan.FromDays(30).TotalMilliseconds),
    ];

    private readonly ISafePlayBook _db;
    private readonly TimeProvider _time;

    public LimitsService(ISafePlayBook db, TimeProvider time)
    {
        _db = db;
        _time = time;
    }

    private long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The limits in force (0: none) and those waiting to take effect.</summary>
    public async Task<LimitsView> ReadAsync(long accountId) => View(await _db.LimitRowsAsync(accountId).ConfigureAwait(false));

    /// <summary>Every stored limit row of the account, for a session to keep while it plays.</summary>
    public Task<IReadOnlyList<LimitRow>> RowsAsync(long accountId) => _db.LimitRowsAsync(accountId);

    /// <summary>The rows as they stand now: the value in force per kind and the rows still waiting.</summary>
    public LimitsView View(IReadOnlyList<LimitRow> rows)
    {
        var now = NowMs;
        var inForce = Kinds.ToDictionary(k => k, _ => 0L, StringComparer.Ordinal);
        var pending = new List<LimitRow>();
        foreach (var row in rows)
        {
            if (row.FromMs <= now)
            {
                // Rows come oldest first per kind: the last one that has come is in force.
                inForce[row.Kind] = row.Value;
            }
            else
            {
                pending.Add(row);
            }
        }

        return new LimitsView(inForce, pending);
    }

    /// <summary>Sets each limit of <paramref name="changes"/> (cents or minutes; 0: none); returns the limits after.</summary>
    public async Task<LimitsView> SetAsync(long accountId, IReadOnlyDictionary<string, long> changes)
    {
        var before = await ReadAsync(accountId).ConfigureAwait(false);
        var now = NowMs;
        foreach (var kind in Kinds)
        {
            if (!changes.TryGetValue(kind, out var value))
            {
                continue;
            }

            var current = before.InForce[kind];
            var waiting = before.Pending.Any(p => p.Kind == kind);
            if (value == current && !waiting)
            {
                continue;
            }

            // Tighter: a first limit, or a lower one. Anything else loosens and waits a day.
            var tighter = value != 0 && (current == 0 || value <= current);
            await _db.SetLimitAsync(accountId, kind, value, tighter ? now : now + (long)RaiseDelay.TotalMilliseconds).ConfigureAwait(false);
        }

        return await ReadAsync(accountId).ConfigureAwait(false);
    }

    /// <summary>
    /// "loss_limit" when staking <paramref name="stakeCents"/> more would take a loss window over its limit;
    /// else null. With the session's own copy of the rows, a player without loss limits costs no query.
    /// </summary>
    public async Task<string?> RefuseStakeAsync(long accountId, long stakeCents, IReadOnlyList<LimitRow>? rows = null)
    {
        var limits = (rows is null ? await ReadAsync(accountId).ConfigureAwait(false) : View(rows)).InForce;
        var now = NowMs;
        foreach (var (kind, window) in LossWindows)
        {
            if (limits[kind] > 0 && await _db.NetLossSinceAsync(accountId, now - window).ConfigureAwait(false) + stakeCents > limits[kind])
            {
                return "loss_limit";
            }
        }

        return null;
    }

    /// <summary>"topup_limit" when a top-up of <paramref name="cents"/> would take the day's top-ups over the limit; else null.</summary>
    public async Task<string?> RefuseTopUpAsync(long accountId, long cents)
    {
        var limit = (await ReadAsync(accountId).ConfigureAwait(false)).InForce[TopUpDay];
        return limit > 0 && await _db.TopUpsSinceAsync(accountId, NowMs - (long)TimeSpan.FromDays(1).TotalMilliseconds).ConfigureAwait(false) + cents > limit ? "topup_limit" : null;
    }

    /// <summary>When the account's exclusion ends, or null when it is not excluded.</summary>
    public async Task<DateTimeOffset?> ExcludedUntilAsync(long accountId) =>
        await _db.ExcludedUntilAsync(accountId, NowMs).ConfigureAwait(false) is { } ms ? DateTimeOffset.FromUnixTimeMilliseconds(ms) : null;

    /// <summary>Excludes the account until <paramref name="until"/>; an earlier end than one in force does not shorten it.</summary>
    public async Task<DateTimeOffset> ExcludeAsync(long accountId, DateTimeOffset until, string setBy)
    {
        await _db.ExcludeAsync(accountId, until.ToUnixTimeMilliseconds(), setBy).ConfigureAwait(false);
        return await ExcludedUntilAsync(accountId).ConfigureAwait(false) ?? until;
    }

    /// <summary>
    /// Reads the limits of a "set_limits" request: whole non-negative numbers up to <see cref="MaxValue"/>
    /// for the known kinds, coins for money and minutes for the session. Null with the reason when any
    /// key or value is not acceptable, so a request is applied whole or not at all.
    /// </summary>
    public static Dictionary<string, long>? Parse(JsonElement root, out string reason)
    {
        var changes = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var property in root.EnumerateObject())
        {
            if (property.Name is "msg" or "session_key")
            {
                continue;
            }

            if (Array.IndexOf(Kinds, property.Name) < 0)
            {
                reason = "unknown key \"" + Clip(property.Name) + "\"";
                return null;
            }

            if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetDecimal(out var value)
                || value != decimal.Truncate(value) || value < 0 || value > MaxValue)
            {
                reason = property.Name + " is not a whole number from 0 to 10^12";
                return null;
            }

            changes[property.Name] = property.Name == SessionMinutes ? (long)value : (long)value * 100;
        }

        reason = "";
        return changes;
    }

    /// <summary>The "limits" message: the limits in force in coins and minutes, the waiting ones with their time.</summary>
    public static byte[] Message(LimitsView view, bool played, string? refused = null) => Wire.Message("limits", w =>
    {
        foreach (var kind in Kinds)
        {
            w.WriteNumber(kind, Shown(kind, view.InForce[kind]));
        }

        w.WriteStartArray("pending");
        foreach (var row in view.Pending)
        {
            w.WriteStartObject();
            w.WriteString("kind", row.Kind);
            w.WriteNumber("value", Shown(row.Kind, row.Value));
            w.WriteString("from", Iso(DateTimeOffset.FromUnixTimeMilliseconds(row.FromMs)));
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteBoolean("played", played);
        if (refused is not null)
        {
            w.WriteString("refused", refused);
        }
    });

    /// <summary>An instant as the messages and the command line write it: "2027-01-08T04:50:00Z".</summary>
    public static string Iso(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>A stored value as the player set it: coins for money, minutes for the session.</summary>
    public static long Shown(string kind, long stored) => kind == SessionMinutes ? stored : stored / 100;

    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
