using Velmora.Engine;

namespace Velmora.UI;

/// <summary>An overlay view: one root object that is shown and hidden as a whole.</summary>
public abstract class UIBase : Component
{
    /// <summary>The view's root object.</summary>
    public GameObject? rootObject;

    protected void SetVisible(bool visible)
    {
        if (rootObject != null)
            rootObject.SetActive(visible);
    }
}
