using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Utils;

/// <summary>
/// Keeps a control's caption drawn exactly while the control's picture is: a button hidden by
/// disabling its image takes its caption with it.
/// </summary>
public sealed class CaptionFollower : Component
{
    /// <summary>The picture whose enabled state the caption follows.</summary>
    public Graphic? owner;

    private Text? _caption;

    protected override void Awake() => _caption = GetComponent<Text>();

    protected override void LateUpdate()
    {
        if (owner != null && _caption != null && _caption.enabled != owner.enabled)
            _caption.enabled = owner.enabled;
    }
}
