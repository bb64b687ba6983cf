namespace Velmora.Engine;

/// <summary>
/// Sends the lifecycle notifications. Every call is guarded: a notification that throws is logged
/// with the component and object names and does not stop the others.
/// </summary>
internal static class Lifecycle
{
    internal static void Report(Component c, string hook, Exception ex) =>
        Debug.LogError($"Exception in {c.GetType().Name}.{hook} on '{c.SafeName}': {ex}");

    /// <summary>Awake, then OnEnable if enabled, for a component on an active object of a live scene.</summary>
    internal static void Wake(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            try
            {
                c.CallAwake();
            }
            catch (Exception ex)
            {
                Report(c, "Awake", ex);
            }
        }
        if (c.enabled && !c.EnableNotified && !c.IsDestroyed && c.gameObject.activeInHierarchy)
            Enable(c);
    }

    internal static void Enable(Component c)
    {
        if (c.EnableNotified)
            return;
        c.EnableNotified = true;
        if (!c.Started)
            EngineLoop.QueueStart(c);
        try
        {
            c.CallOnEnable();
        }
        catch (Exception ex)
        {
            Report(c, "OnEnable", ex);
        }
    }

    internal static void Disable(Component c)
    {
        if (!c.EnableNotified)
            return;
        c.EnableNotified = false;
        EngineLoop.StopRoutinesOf(c);
        try
        {
            c.CallOnDisable();
        }
        catch (Exception ex)
        {
            Report(c, "OnDisable", ex);
        }
    }

    /// <summary>Wakes and enables every component of the subtree that is now active, depth first.</summary>
    internal static void Activate(GameObject go)
    {
        if (!go.activeSelf || go.IsDestroyed)
            return;
        foreach (var c in go.ComponentList.ToArray())
        {
            // A component's Awake may put its object out of play (a copy that lost a singleton's claim):
            // the rest of the object stays asleep.
            if (!go.activeInHierarchy)
                return;
            Wake(c);
        }
        if (!go.activeInHierarchy)
            return;
        foreach (var child in go.transform.ChildList.ToArray())
            Activate(child.gameObject);
    }

    /// <summary>Disables every enabled component of the subtree, depth first.</summary>
    internal static void Deactivate(GameObject go)
    {
        foreach (var c in go.ComponentList.ToArray())
            Disable(c);
        foreach (var child in go.transform.ChildList.ToArray())
            Deactivate(child.gameObject);
    }

    /// <summary>Removes a game object and its subtree now: all OnDisable first, then all OnDestroy.</summary>
    internal static void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed)
            return;
        Deactivate(go);
        SendDestroy(go);
        go.transform.Detach();
    }

    private static void SendDestroy(GameObject go)
    {
        foreach (var c in go.ComponentList.ToArray())
            DestroyComponentCore(c);
        foreach (var child in go.transform.ChildList.ToArray())
            SendDestroy(child.gameObject);
        go.IsDestroyed = true;
    }

    internal static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        Disable(c);
        DestroyComponentCore(c);
        c.gameObject.RemoveComponent(c);
    }

    private static void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed)
            return;
        EngineLoop.StopRoutinesOf(c);
        if (c.Awoken)
        {
            try
            {
                c.CallOnDestroy();
            }
            catch (Exception ex)
            {
                Report(c, "OnDestroy", ex);
            }
        }
        c.IsDestroyed = true;
    }
}
