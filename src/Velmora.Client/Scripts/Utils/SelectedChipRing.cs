using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Utils;

/// <summary>
/// A gold ring round the selected chip of the chip row: the chip whose overlay is clear. The overlays
/// of the others only shade their chip lightly, so every chip still looks live and the ring says which
/// one a tap places.
/// </summary>
public sealed class SelectedChipRing : Component
{
    /// <summary>The chips' overlays, in chip order.</summary>
    public Image[] overlays = [];

    protected override void LateUpdate()
    {
        foreach (var overlay in overlays)
        {
            if (overlay == null || overlay.color.a >= 0.5f)
                continue;
            var chip = overlay.transform.parent;
            if (chip != null && transform.parent == chip.parent && transform.localPosition != chip.localPosition)
                transform.localPosition = chip.localPosition;
            return;
        }
    }
}
