using System.Globalization;
using Velmora.Games.Roulette.Shared;
using Velmora.Games.Roulette.Timed;
using Velmora.Scenes.Roulette;

namespace Velmora.Scenes.TimedTable;

/// <summary>
/// How a timed table looks and what it tells the player: its title, its felt, the rules with its own
/// times, the leave panel's line, and the name of its reconnect panel.
/// </summary>
public sealed class TimedTableLook
{
    public required TimedTableProfile Profile { get; init; }

    /// <summary>The felt picture under the whole table.</summary>
    public required string Felt { get; init; }

    /// <summary>The object name of the reconnect panel: the round controller's field name.</summary>
    public required string ReconnectPanelName { get; init; }

    /// <summary>The table's name and round length in the top bar.</summary>
    public string Title => Profile.Name.ToUpperInvariant() + "  \u00b7  " + Seconds(Profile.RoundSeconds) + " s rounds";

    /// <summary>What leaving does to the chips, as the table does it.</summary>
    public string LeaveText =>
        "Chips not yet sent go back to your balance; a bet already sent stays in play for this round.";

    /// <summary>The rules, with the table's own times.</summary>
    public string RulesText =>
        "European roulette, one zero.\n\n"
        + "A round lasts " + Seconds(Profile.RoundSeconds) + " seconds. Betting opens " + Seconds(Profile.OpensAt)
        + " seconds before the end and closes at 12 seconds; what stands on the table is sent at "
        + Seconds(Profile.BetSentAt) + " seconds unless you confirmed it earlier.\n\n"
        + "Pick a chip, then tap a number, a line or corner between numbers, an outside box or a call bet "
        + "on the racetrack. Equal chips on a spot merge into the next value. A call bet (tiers, orphelins, "
        + "voisins, zero) is one chip whose amount is spread evenly over the splits and numbers it names.\n\n"
        + "Straight 35:1 · split 17:1 · street 11:1 · corner 8:1 · six line 5:1 · "
        + "column and dozen 2:1 · red, black, odd, even, 1-18, 19-36 1:1.\n\n"
        + Limits.RulesParagraph + "\n\n"
        + "REPLAY places last round's bet again; DOUBLE doubles the whole bet.";

    /// <summary>The minimums and limits the bet table enforces.</summary>
    public static TableLimitsPanel Limits { get; } = new(RouletteFacts.ChipValues[0], TimedBetTable.MinimumChip);

    /// <summary>The refusal of a chip below the minimum: it names the chip to pick.</summary>
    public static string MinimumText => MinimumNotice(TimedBetTable.MinimumChip);

    /// <summary>The refusal of a chip below <paramref name="minimum"/>, naming the chip to pick.</summary>
    public static string MinimumNotice(int minimum)
    {
        var n = minimum.ToString(CultureInfo.InvariantCulture);
        return "From " + n + " on lines and outside: pick the " + n + " chip";
    }

    private static string Seconds(float seconds) => seconds.ToString("0", CultureInfo.InvariantCulture);
}
