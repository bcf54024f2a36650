namespace Pictavo.Platform;

/// <summary>Finds and calls event handlers on scene objects.</summary>
public static class EventDispatch
{
    /// <summary>The nearest object, from <paramref name="start"/> up, with an enabled handler of type T.</summary>
    public static SceneObject? GetHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.transform; t != null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    public static bool HasHandler<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        if (!o.activeInHierarchy) return false;
        foreach (var c in o.Components)
            if (c is T && c is Behaviour { enabled: true } && !c.IsDestroyed) return true;
        return false;
    }

    /// <summary>Calls every enabled handler of type T on <paramref name="target"/>; false when there was none.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target == null || !target.activeInHierarchy) return false;
        bool any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || c is not Behaviour { enabled: true } || c.IsDestroyed) continue;
            any = true;
            try { call(h); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        return any;
    }

    /// <summary>Calls the nearest handler of type T from <paramref name="start"/> up; returns the object handled.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetHandler<T>(start);
        if (target != null) Execute(target, call);
        return target;
    }
}
