using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Games.Roulette.Shared;

/// <summary>
/// Steps every bet table takes the same way: the clear and replay buttons following the table, the
/// replay's walk over saved straight and group amounts, and finding a group spot by its key.
/// </summary>
public static class BetSpots
{
    /// <summary>
    /// While betting is closed the clear button is hidden. While it is open, chips on the table show
    /// the clear button and hide the replay button; an empty table hides the clear button and shows
    /// the replay button when a replay is offered (<paramref name="replayTaken"/> false).
    /// </summary>
    public static void FollowTable(bool bettingOpen, int total, bool replayTaken, GameObject? clear, GameObject? replay)
    {
        if (!bettingOpen)
        {
            clear?.SetActive(false);
            return;
        }
        clear?.SetActive(total != 0);
        if (total != 0)
            replay?.SetActive(false);
        else if (!replayTaken)
            replay?.SetActive(true);
    }

    /// <summary>The buttons after the table is cleared: no clear or double-up, the replay when one is offered.</summary>
    public static void AfterClear(bool replayTaken, GameObject? clear, GameObject? replay, GameObject? doubleUp)
    {
        clear?.SetActive(false);
        if (!replayTaken)
            replay?.SetActive(true);
        doubleUp?.SetActive(false);
    }

    /// <summary>For each number with a saved amount: selects that amount as the chip and places it, with all the placement's checks.</summary>
    public static void PlaceNumbers(int[] amounts, Action<int> selectChip, Action<int> place)
    {
        for (var n = 0; n < amounts.Length; n++)
        {
            if (amounts[n] == 0)
                continue;
            selectChip(amounts[n]);
            place(n);
        }
    }

    /// <summary>For each saved group, in the saved order: finds its spot, selects the saved amount as the chip and places it.</summary>
    public static void PlaceGroups(Dictionary<string, int> amounts, Action<int> selectChip, Action<Button> place)
    {
        foreach (var (key, amount) in amounts)
        {
            var spot = FindGroupSpot(key);
            if (spot == null)
                continue;
            selectChip(amount);
            place(spot);
        }
    }

    /// <summary>Doubles a group's amount while betting is open and the group holds chips; <paramref name="amount"/> is the amount before.</summary>
    public static bool TryDoubleGroup(Dictionary<string, int> groups, string key, bool bettingOpen, out int amount)
    {
        if (!bettingOpen || !groups.TryGetValue(key, out amount) || amount == 0)
        {
            amount = 0;
            return false;
        }
        groups[key] = 2 * amount;
        return true;
    }

    /// <summary>The active group spot named by a key; a key that names none is logged and skipped.</summary>
    public static Button? FindGroupSpot(string key)
    {
        var button = GameObject.Find(key)?.GetComponent<Button>();
        if (button == null)
            Debug.LogWarning("No group spot for the key " + key + "; its bet is skipped.");
        return button;
    }
}
