using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Utils;

/// <summary>
/// Lights up the number cells that an outside bet covers and puts them back. The operations are
/// bound in the scene to the bet areas (pointer entering and leaving them), each with its fixed
/// argument: the index in <see cref="Numbers"/> of the first covered cell.
/// </summary>
public sealed class HighlightNumbers : Component
{
    private static readonly Singleton<HighlightNumbers> Live = new();

    /// <summary>The last one created.</summary>
    public static HighlightNumbers? Instance => Live.Instance;

    public Image[] Numbers = [];

    public Sprite[] normals = [];

    public Sprite[] highlights = [];

    public Sprite[] miscHighlight = [];

    public Sprite[] miscNormal = [];

    public Image[] miscBet = [];

    /// <summary>Tint of a cell in its normal state.</summary>
    public Color alphaZero = Color.clear;

    /// <summary>Tint of a highlighted cell.</summary>
    public Color alphaOne = Color.white;

    public Image[] greenNumbers = [];

    public Sprite[] greennormals = [];

    public Sprite[] greenhighlights = [];

    public Image[] redNumbers = [];

    public Sprite[] rednormals = [];

    public Sprite[] redhighlights = [];

    public int MouseHover;

    protected override void Awake() => Live.Hold(this);

    protected override void OnDestroy() => Live.Release(this);

    /// <summary>A column: the cells value, value+3, … (12 cells).</summary>
    public void TwotoOneHighlight(int value) => Walk(value, 12, 3, highlight: true);

    public void TwotoOneNormal(int value) => Walk(value, 12, 3, highlight: false);

    /// <summary>A dozen: the cells value to value+11.</summary>
    public void FirstSecondThrid_12Highlight(int value) => Walk(value, 12, 1, highlight: true);

    public void FirstSecondThrid_12Normal(int value) => Walk(value, 12, 1, highlight: false);

    /// <summary>A half: the cells value to value+17.</summary>
    public void NineteenToThirtySixHighlight(int value) => Walk(value, 18, 1, highlight: true);

    public void NineteenToThirtySixNormal(int value) => Walk(value, 18, 1, highlight: false);

    /// <summary>Odd or even: the cells value, value+2, … (18 cells).</summary>
    public void OddOrEvenHighlight(int value) => Walk(value, 18, 2, highlight: true);

    public void OddOrEvenNormal(int value) => Walk(value, 18, 2, highlight: false);

    public void NumberHighlight(int value) => Set(Numbers, highlights, value, alphaOne);

    public void NumberNormal(int value) => Set(Numbers, normals, value, alphaZero);

    public void GreenHighlight() => WalkAll(greenNumbers, greenhighlights, alphaOne);

    public void GreenNormal() => WalkAll(greenNumbers, greennormals, alphaZero);

    public void RedHighlight() => WalkAll(redNumbers, redhighlights, alphaOne);

    public void RedNormal() => WalkAll(redNumbers, rednormals, alphaZero);

    public void MiscHighlight(int value) => Set(miscBet, miscHighlight, value, alphaOne);

    public void MiscNormal(int value) => Set(miscBet, miscNormal, value, alphaZero);

    /// <summary>Restores every number cell and every further area; the colour groups keep their state.</summary>
    public void OverAllNormal()
    {
        for (var i = 0; i < Numbers.Length; i++)
            Set(Numbers, normals, i, alphaZero);
        for (var i = 0; i < miscBet.Length; i++)
            Set(miscBet, miscNormal, i, alphaZero);
    }

    // The ranges use their fixed count and step, not the array's length.
    private void Walk(int first, int count, int step, bool highlight)
    {
        for (var k = 0; k < count; k++)
        {
            var index = first + k * step;
            if (highlight)
                Set(Numbers, highlights, index, alphaOne);
            else
                Set(Numbers, normals, index, alphaZero);
        }
    }

    private static void WalkAll(Image[] cells, Sprite[] pictures, Color tint)
    {
        for (var i = 0; i < 18; i++)
            Set(cells, pictures, i, tint);
    }

    private static void Set(Image[] cells, Sprite[] pictures, int index, Color tint)
    {
        var cell = cells[index];
        if (cell == null)
            return;
        cell.sprite = pictures[index];
        cell.color = tint;
    }

    static HighlightNumbers() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics() => Live.Reset();
}
