using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;

namespace Velmora.Utils;

/// <summary>
/// The result moment of a table: a large banner with the winning number on a disc of its colour and
/// what the round brought the player (the amount won counting up, or "No win this round"), and a
/// light on every spot of the layout and the racetrack that the number wins. The bet table shows it
/// when the ball has stopped; it hides itself after <see cref="showSeconds"/> of game time, or when the
/// next bet leaves.
/// </summary>
public sealed class ResultMoment : Component
{
    /// <summary>The banner, shown for the moment.</summary>
    public GameObject? ResultBanner;

    /// <summary>The disc under the number, tinted red, black or green.</summary>
    public Image? numberDisc;

    public Text? numberText;

    /// <summary>"YOU WIN" or "No win this round".</summary>
    public Text? captionText;

    /// <summary>The amount won, counting up from 0; empty on a loss.</summary>
    public Text? amountText;

    /// <summary>Pictures over the spots that a number can win, lit for the winning number.</summary>
    public Image[] spotLights = [];

    /// <summary>For each entry of <see cref="spotLights"/>, the numbers its spot wins on, joined by "~".</summary>
    public string[] spotNumbers = [];

    /// <summary>Seconds of game time the moment lasts.</summary>
    public float showSeconds = 5f;

    /// <summary>Seconds the amount takes to count up to the win.</summary>
    public float countSeconds = 1.2f;

    public static readonly Color DiscRed = new(0.776f, 0.157f, 0.157f, 1f);
    public static readonly Color DiscBlack = new(0.106f, 0.106f, 0.106f, 1f);
    public static readonly Color DiscGreen = new(0.118f, 0.557f, 0.243f, 1f);
    public static readonly Color Light = new(1f, 0.86f, 0.35f, 0.9f);

    private const string NoWin = "No win this round";

    private float _left;
    private float _since;
    private System.Numerics.Vector2? _captionAt;
    private float _counted;
    private double _won;
    private int[][]? _numbers;

    /// <summary>True while the moment shows.</summary>
    public bool IsShowing => _left > 0;

    /// <summary>Shows the moment for <paramref name="number"/> (0-36) and the server's <paramref name="won"/>.</summary>
    public void Show(int number, double won)
    {
        if (number is < 0 or > 36)
            return;
        _won = double.IsFinite(won) && won > 0 ? won : 0;
        _counted = 0;
        _left = showSeconds;
        if (numberText != null)
            numberText.text = number.ToString(CultureInfo.InvariantCulture);
        if (numberDisc != null)
            numberDisc.color = number == 0 ? DiscGreen : SpotNumbers.IsRed(number) ? DiscRed : DiscBlack;
        if (captionText != null)
        {
            captionText.text = _won > 0 ? "YOU WIN" : NoWin;
            // Without an amount under it the caption takes the middle of the banner.
            var at = _captionAt ??= captionText.transform.localPosition;
            captionText.transform.localPosition = _won > 0 ? at : at with { Y = 0 };
        }
        _since = 0;
        SetAmount(_won > 0 ? 0 : -1);
        LightSpots(number);
        ResultBanner?.SetActive(true);
    }

    /// <summary>Ends the moment at once: the banner goes and the spots go dark.</summary>
    public void Hide()
    {
        _left = 0;
        ResultBanner?.SetActive(false);
        LightSpots(-1);
    }

    protected override void Update()
    {
        if (_left <= 0)
            return;
        if (_won > 0 && _counted < countSeconds)
        {
            _counted = Math.Min(countSeconds, _counted + Time.deltaTime);
            SetAmount(_won * _counted / countSeconds);
        }
        _left -= Time.deltaTime;
        _since += Time.deltaTime;
        if (_left <= 0)
        {
            Hide();
            return;
        }
        // The lit spots breathe, so the eye finds them on a busy layout.
        var pulse = 0.75f + 0.25f * MathF.Cos(_since * MathF.PI * 1.6f);
        foreach (var light in spotLights)
        {
            if (light != null && light.color.a > 0)
                light.color = Light.WithAlpha(Light.a * pulse);
        }
    }

    private void SetAmount(double amount)
    {
        if (amountText != null)
            amountText.text = amount < 0 ? string.Empty : ServerAmount.Text(Math.Round(amount, 2));
    }

    private void LightSpots(int number)
    {
        _numbers ??= [.. spotNumbers.Select(SpotNumbers.Parse)];
        for (var i = 0; i < spotLights.Length; i++)
        {
            var light = spotLights[i];
            if (light == null)
                continue;
            var lit = number >= 0 && i < _numbers.Length && Array.IndexOf(_numbers[i], number) >= 0;
            light.color = lit ? Light : Color.clear;
        }
    }
}
