using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora;

/// <summary>Removes its own input system when another one is already loaded, so the first one keeps routing.</summary>
public sealed class EventSystemAutoKiller : Component
{
    protected override void Awake()
    {
        if (FindObjectsOfType<EventSystem>(includeInactive: true).Count <= 1)
            return;
        Debug.LogWarning("Duplicate EventSystem found. Destroying this one: " + gameObject.name);
        Destroy(gameObject);
    }
}
