using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora;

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

    /// <summary>
    /// Redraws a stack: sorts the chips largest first, destroys the parent's chips and creates one copy
    /// of each value's template, each <paramref name="step"/> pixels above the last. A value without a
    /// template uses the template chosen last, which is returned.
    /// </summary>
    public static GameObject? Arrange(List<int> chips, Transform? parent, Func<int, GameObject?> templateFor, GameObject? lastTemplate, float step)
    {
        chips.Sort(LargestFirst);
        if (parent is null)
            return lastTemplate;
        DestroyChildren(parent);
        for (var i = 0; i < chips.Count; i++)
        {
            var template = templateFor(chips[i]);
            if (template != null)
                lastTemplate = template;
            if (lastTemplate == null)
                continue;
            var chip = Instantiate(lastTemplate, parent);
            chip.transform.localPosition = lastTemplate.transform.localPosition + new Vector2(0, -step * i);
        }
        return lastTemplate;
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
