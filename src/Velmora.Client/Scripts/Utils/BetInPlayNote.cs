using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;

namespace Velmora.Utils;

/// <summary>A line of the quit panel drawn only while the table has a bet in play, saying what becomes of it.</summary>
public sealed class BetInPlayNote : Component
{
    private Text? _text;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void LateUpdate()
    {
        var show = TableExits.BetInPlay;
        if (_text != null && _text.enabled != show)
            _text.enabled = show;
    }
}
