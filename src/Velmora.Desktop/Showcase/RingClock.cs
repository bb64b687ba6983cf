using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Showcase;

/// <summary>Runs a countdown ring from full to empty over <see cref="seconds"/>, again and again, with the seconds in its label.</summary>
public sealed class RingClock : Component
{
    public float seconds = 20f;

    public Image? ring;

    public Text? label;

    private float _left;

    protected override void Start() => _left = seconds;

    protected override void Update()
    {
        _left -= Time.deltaTime;
        if (_left <= 0)
            _left += seconds;
        if (ring is not null)
        {
            ring.fillAmount = _left / seconds;
            ring.color = _left > 10 ? Color.Hex("#0CFF00") : _left > 5 ? Color.Hex("#FFF800") : Color.Hex("#FF3B30");
        }
        if (label is not null)
            label.text = "Time Left: " + Math.Round(_left, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
    }
}
