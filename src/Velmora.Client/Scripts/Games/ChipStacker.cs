using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;

namespace Velmora.Games;

/// <summary>
/// The chip stack of one spot on its own: equal chips merge into the next value as soon as enough lie
/// on the spot, and the stack is redrawn whole, largest chip first (at the bottom). The static
/// <see cref="Merge"/> and <see cref="Arrange"/> are the rules every bet table's stacks follow.
/// </summary>
public sealed class ChipStacker : Component
{
    public GameObject? chipTemplate;
    public GameObject? chip2Template;
    public GameObject? chip5Template;
    public GameObject? chip10Template;
    public GameObject? chip50Template;
    public GameObject? chip100Template;
    public GameObject? chip500Template;
    public GameObject? chip1kTemplate;
    public GameObject? chip3kTemplate;

    /// <summary>Parent under which the chips are drawn.</summary>
    public Transform? betStackParent;

    /// <summary>The value that <see cref="AddChip()"/> adds.</summary>
    public int currentcoinvalue;

    /// <summary>The spot's chips.</summary>
    public List<int> chipValues = [];

    public Sprite? chip2Sprite;
    public Sprite? chip5Sprite;
    public Sprite? chip10Sprite;
    public Sprite? chip50Sprite;
    public Sprite? chip100Sprite;
    public Sprite? chip500Sprite;
    public Sprite? chip1kSprite;
    public Sprite? chip3kSprite;

    /// <summary>Pixels each chip sits above the one under it.</summary>
    public float chipStackStep = 4f;

    /// <summary>Descending order of chip values; equal values are interchangeable.</summary>
    private static readonly Comparison<int> LargestFirst = static (a, b) => b.CompareTo(a);

    public void SetCoinValue(int value) => currentcoinvalue = value;

    public void AddChip() => AddChip(currentcoinvalue);

    public void AddChip(int value)
    {
        chipValues.Add(value);
        CheckMerge();
        CoinArranged();
    }

    public void CheckMerge() => Merge(chipValues, atLeast: false);

    public void CoinArranged() => chipTemplate = Arrange(chipValues, betStackParent, TemplateFor, chipTemplate, chipStackStep);

    private GameObject? TemplateFor(int value) => RouletteFacts.TemplateFor<GameObject>(value,
        [chip2Template, chip5Template, chip10Template, chip50Template, chip100Template, chip500Template, chip1kTemplate, chip3kTemplate]);

    /// <summary>How many equal chips of a value merge (0: never) and into what.</summary>
    public static (int Count, int Into) MergeRule(int value) => value switch
    {
        2 => (5, 10),
        5 => (2, 10),
        10 => (5, 50),
        50 => (2, 100),
        100 => (5, 500),
        500 => (2, 1000),
        1000 => (3, 3000),
        _ => (0, 0),
    };

    /// <summary>
    /// Merges equal chips, taking the values in the order of their first chip: a value qualifies when it
    /// has exactly its merge count of chips (or, with <paramref name="atLeast"/>, that many or more); its
    /// first chips are replaced by one chip of the next value at the end, and the walk starts again.
    /// </summary>
    public static void Merge(List<int> chips, bool atLeast)
    {
        while (true)
        {
            var merged = false;
            for (var i = 0; i < chips.Count && !merged; i++)
            {
                var value = chips[i];
                if (chips.IndexOf(value) < i)
                    continue;
                var (count, into) = MergeRule(value);
                if (count == 0)
                    continue;
                var have = 0;
                for (var j = i; j < chips.Count; j++)
                {
                    if (chips[j] == value)
                        have++;
                }
                if (have == count || atLeast && have > count)
                {
                    for (var r = 0; r < count; r++)
                        chips.Remove(value);
                    chips.Add(into);
                    merged = true;
                }
            }
            if (!merged)
                return;
        }
    }

    /// <summary>Most chip objects a stack draws, whatever it holds; the stack's total is shown as text as well.</summary>
    public const int MaxShownChips = 8;

    /// <summary>Name of the text under a chip parent that shows the stack's total.</summary>
    public const string TotalLabelName = "ChipTotal";

    private static readonly Color TotalColour = new(1f, 0.96f, 0.8f, 1f);

    /// <summary>
    /// Redraws a stack: sorts the chips largest first, destroys the parent's children and creates one
    /// copy of each shown value's template, each <paramref name="step"/> pixels above the last, then,
    /// unless a single chip shows the whole amount, a text with the stack's total above the top chip
    /// (named <see cref="TotalLabelName"/>). A value without a template uses the template
    /// chosen last, which is returned. At most <see cref="MaxShownChips"/> chips are drawn (see
    /// <see cref="ShownChips"/>), so a stack costs the same whatever amount it holds.
    /// </summary>
    public static GameObject? Arrange(List<int> chips, Transform? parent, Func<int, GameObject?> templateFor, GameObject? lastTemplate, float step)
    {
        chips.Sort(LargestFirst);
        if (parent is null)
            return lastTemplate;
        DestroyChildren(parent);
        var shown = ShownChips(chips);
        var drawn = 0;
        for (var i = 0; i < shown.Count; i++)
        {
            var template = templateFor(shown[i]);
            if (template != null)
                lastTemplate = template;
            if (lastTemplate == null)
                continue;
            var chip = Instantiate(lastTemplate, parent);
            chip.transform.localPosition = lastTemplate.transform.localPosition + new Vector2(0, -step * i);
            drawn = i + 1;
        }
        // One chip says its value itself; a stack says its total above it.
        var total = Total(chips);
        if (lastTemplate != null && (drawn > 1 || drawn == 1 && total != shown[0]))
            AddTotalLabel(parent, total, lastTemplate.transform, step * (drawn - 1));
        return lastTemplate;
    }

    /// <summary>The sum of a chip list, without overflow.</summary>
    public static long Total(List<int> chips)
    {
        long total = 0;
        foreach (var chip in chips)
            total += chip;
        return total;
    }

    /// <summary>
    /// The chips a stack draws, largest first: the list itself while it has at most
    /// <see cref="MaxShownChips"/> chips; otherwise the fewest chips of the table's values that make the
    /// list's total, cut to the largest <see cref="MaxShownChips"/> of them when even those are too many.
    /// </summary>
    public static IReadOnlyList<int> ShownChips(List<int> chips)
    {
        if (chips.Count <= MaxShownChips)
            return chips;
        var total = Total(chips);
        var shown = new List<int>(MaxShownChips);
        // The last digit goes to 5s and 2s; 1 and 3 borrow a ten (11 = 5 + 2 + 2 + 2), which only 2s and 5s can make.
        var units = total % 10;
        if (units is 1 or 3 && total >= 10)
            units += 10;
        var tens = total - units;
        var values = RouletteFacts.ChipValues;
        for (var i = values.Length - 1; i >= 0 && values[i] >= 10; i--)
            Take(shown, values[i], ref tens);
        if (units % 2 == 1)
            Take(shown, 5, ref units, most: 1);
        Take(shown, 2, ref units);
        return shown;
    }

    private static void Take(List<int> shown, int value, ref long amount, long most = long.MaxValue)
    {
        var count = Math.Min(Math.Min(amount / value, most), MaxShownChips - shown.Count);
        for (var i = 0; i < count; i++)
            shown.Add(value);
        amount -= count * value;
    }

    private static void AddTotalLabel(Transform parent, long total, Transform chip, float rise)
    {
        var label = new GameObject(TotalLabelName, parent);
        label.transform.size = new Vector2(chip.size.X * 1.6f, 24);
        label.transform.localPosition = chip.localPosition + new Vector2(0, -rise - chip.size.Y / 2 - 12);
        label.Add<Text>(t =>
        {
            t.text = total.ToString(System.Globalization.CultureInfo.InvariantCulture);
            t.fontSize = 20;
            t.fontStyle = FontStyle.Bold;
            t.color = TotalColour;
            t.wrap = false;
        });
    }

    /// <summary>Destroys every child of a chip parent (at the end of the frame).</summary>
    public static void DestroyChildren(Transform? parent)
    {
        if (parent is null)
            return;
        for (var i = 0; i < parent.childCount; i++)
            Destroy(parent.GetChild(i).gameObject);
    }
}
