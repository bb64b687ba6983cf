/*
 * Turns a JSON bet record into a BetSlip, stopping with a reason at the first rule broken.
 * TryParse takes straight, neighbour, outside, call and group spots in turn, checks each against
 * its limit and passes it to Add, which collects the spot and raises a running sum held by
 * reference. The sum is compared with total_bet last, since it is complete only once the groups
 * are in. The limits here hold within one record; RoundStakes applies them across a round.
 */
using System.Globalization;
using System.Text.Json;

namespace Velmora.Server.Game;

/// <summary>Reads and checks the bet records of the tables; every refusal names its reason.</summary>
internal static class BetParser
{
    /// <summary>
    /// Reads a bet record. <paramref name="timed"/> selects the timed tables' record, which also carries
    /// neighbour spots and call bets; on the single-player table those must be absent or zero.
    /// </summary>
    public static bool TryParse(JsonElement root, bool timed, out BetSlip slip, out string reason)
    {
        // The out slip needs a value before the first return. After a refusal it is this empty
        // slip with total 0, so callers must go by the returned bool.
        slip = new BetSlip([], 0);
        var spots = new List<BetSpot>();
        long sum = 0;

        if (!TryReadNumberArray(root, "bet_no", required: true, out var straight, out reason))
        {
            return false;
        }

        // The index is the number bet on. A list shorter than 37 is accepted and leaves the
        // remaining numbers without a bet.
        for (var n = 0; n < straight.Length; n++)
        {
            if (straight[n] > BetLimits.Inside)
            {
                reason = $"straight {n} over the limit: {straight[n]}";
                return false;
            }

            Add(spots, ref sum, SpotKind.Straight, n.ToString(CultureInfo.InvariantCulture), straight[n], [[n]]);
        }

        // When the field is optional and absent, the array comes back empty and the loop below
        // does not run.
        if (!TryReadNumberArray(root, "neighbour_bet_no", required: timed, out var neighbours, out reason))
        {
            return false;
        }

        for (var n = 0; n < neighbours.Length; n++)
        {
            // Zeros are skipped before the table is checked, so a single-player record may carry a
            // full list of zeros.
            if (neighbours[n] == 0)
            {
                continue;
            }

            if (!timed)
            {
                reason = "neighbour bets are not played at this table";
                return false;
            }

            if (neighbours[n] > BetLimits.Inside)
            {
                reason = $"neighbour {n} over the limit: {neighbours[n]}";
                return false;
            }

            var key = n.ToString(CultureInfo.InvariantCulture);
            // ChipsOf gives null for a neighbour key only outside 0 to 36; the array holds at most
            // 37 entries, so n is always in range.
            Add(spots, ref sum, SpotKind.Neighbour, key, neighbours[n], BetSpot.ChipsOf(SpotKind.Neighbour, key)!);
        }

        foreach (var key in Layout.OutsideKeys)
        {
            if (!TryReadAmount(root, key, required: true, out var amount, out reason))
            {
                return false;
            }

            if (amount > BetLimits.Outside)
            {
                reason = $"{key} over the limit: {amount}";
                return false;
            }

            Add(spots, ref sum, SpotKind.Outside, key, amount, [Layout.Outside(key)]);
        }

        foreach (var key in Layout.CallKeys)
        {
            if (!TryReadAmount(root, key, required: timed, out var amount, out reason))
            {
                return false;
            }

            // An explicit 0 passes at the single-player table; only a real amount is refused.
            if (amount != 0 && !timed)
            {
                reason = "call bets are not played at this table";
                return false;
            }

            if (amount > BetLimits.Outside)
            {
                reason = $"{key} over the limit: {amount}";
                return false;
            }

            Add(spots, ref sum, SpotKind.Call, key, amount, Layout.Call(key));
        }

        // Groups go into the same list and sum, so this must run before the total is compared.
        if (!TryReadGroups(root, spots, ref sum, out reason))
        {
            return false;
        }

        if (!TryReadAmount(root, "total_bet", required: true, out var total, out reason))
        {
            return false;
        }

        // The record must agree with itself: 5 on number 17 and 10 on red_bet need a total_bet of
        // 15. A record with every amount 0 and total 0 passes as an empty slip.
        if (total != sum)
        {
            reason = $"amounts add up to {sum}, total_bet says {total}";
            return false;
        }

        slip = new BetSlip(spots, total);
        reason = "";
        return true;
    }

    private static void Add(List<BetSpot> spots, ref long sum, SpotKind kind, string key, int amount, int[][] chips)
    {
        // Zero amounts leave no spot, which keeps the slip's promise that its spots are non-zero.
        if (amount == 0)
        {
            return;
        }

        sum += amount;
        spots.Add(new BetSpot(kind, key, amount, chips));
    }

    /// <summary>
    /// Reads entries of the form amount:key, merges those naming the same spot, then adds one spot
    /// per key. For example "20:1~2" and "10:2~1" become a single spot 1~2 with 30. The field is
    /// required, but its list may be empty.
    /// </summary>
    private static bool TryReadGroups(JsonElement root, List<BetSpot> spots, ref long sum, out string reason)
    {
        reason = "";
        if (!root.TryGetProperty("group_bet", out var list))
        {
            reason = "missing field group_bet";
            return false;
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            reason = "group_bet is not a list";
            return false;
        }

        // The same key twice adds up; the limit applies to the spot's whole amount.
        var byKey = new Dictionary<string, (long Amount, int[] Numbers)>(StringComparer.Ordinal);
        foreach (var entry in list.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.String)
            {
                reason = "group_bet entry is not a string";
                return false;
            }

            var text = entry.GetString()!;
            var colon = text.IndexOf(':', StringComparison.Ordinal);
            // The colon test refuses a missing colon (-1) and an empty amount (0), and allows up
            // to ten digits, the length of the largest 32-bit value. Ten digits can still be too
            // large, which TryParse catches.
            if (colon <= 0 || colon > 10
                || !text.AsSpan(0, colon).ToString().All(char.IsAsciiDigit)
                || !int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var amount))
            {
                reason = $"group_bet entry not amount:key: \"{Clip(text)}\"";
                return false;
            }

            if (!Layout.TryGroup(text[(colon + 1)..], out var numbers))
            {
                reason = $"group spot not on the layout: \"{Clip(text[(colon + 1)..])}\"";
                return false;
            }

            // The key is rebuilt from the layout's own sorted numbers, so entries differing in
            // order or leading zeros, such as "02~1" and "1~2", share one limit.
            var key = string.Join('~', numbers.Select(n => n.ToString(CultureInfo.InvariantCulture)));
            // Sums are kept as long, so repeated large entries cannot wrap around below the limit.
            var before = byKey.TryGetValue(key, out var found) ? found.Amount : 0;
            byKey[key] = (before + amount, numbers);
        }

        foreach (var (key, (amount, numbers)) in byKey)
        {
            if (amount > BetLimits.Outside)
            {
                reason = $"group {key} over the limit: {amount}";
                return false;
            }

            // The cast loses nothing, because the amount has just been held to the outside limit.
            Add(spots, ref sum, SpotKind.Group, key, (int)amount, [numbers]);
        }

        return true;
    }

    private static bool TryReadNumberArray(JsonElement root, string name, bool required, out int[] values, out string reason)
    {
        values = [];
        reason = "";
        if (!root.TryGetProperty(name, out var array))
        {
            if (required)
            {
                reason = $"missing field {name}";
                return false;
            }

            return true;
        }

        // The kind is tested first because GetArrayLength throws on anything but an array. The cap
        // of 37 matches the numbers 0 to 36.
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() > 37)
        {
            reason = $"{name} is not a list of at most 37 amounts";
            return false;
        }

        values = new int[array.GetArrayLength()];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (!TryAmount(item, out values[i]))
            {
                reason = $"{name}[{i}] is not an amount: {Clip(item.GetRawText())}";
                return false;
            }

            i++;
        }

        return true;
    }

    /// <summary>
    /// An absent optional field succeeds with amount 0. A field present as JSON null is not absent:
    /// it fails as a non-amount even when optional.
    /// </summary>
    private static bool TryReadAmount(JsonElement root, string name, bool required, out int amount, out string reason)
    {
        amount = 0;
        reason = "";
        if (!root.TryGetProperty(name, out var value))
        {
            if (required)
            {
                reason = $"missing field {name}";
                return false;
            }

            return true;
        }

        if (!TryAmount(value, out amount))
        {
            reason = $"{name} is not an amount: {Clip(value.GetRawText())}";
            return false;
        }

        return true;
    }

    // An amount is a whole number of coins from 0 to the 32-bit maximum, written as a JSON number.
    private static bool TryAmount(JsonElement value, out int amount)
    {
        amount = 0;
        // TryGetInt32 throws on a non-number, so the kind is tested first. It returns false for
        // fractions such as 2.5 and for values beyond 32 bits.
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out amount) && amount >= 0;
    }

    /// <summary>
    /// Keeps client text quoted in a reason to 40 characters plus the ellipsis.
    /// </summary>
    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
