namespace Pictavo.Platform;

/// <summary>
/// A widget event without arguments. Listeners run in the order added; one that throws is logged
/// and the others still run. Listeners added or removed while it runs take effect next time.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];

    public int listenerCount => _listeners.Count;

    /// <summary>Adds a listener; a missing one is ignored.</summary>
    public void AddListener(Action? listener)
    {
        if (listener != null) _listeners.Add(listener);
    }

    /// <summary>Removes the last registration of this listener, if any.</summary>
    public void RemoveListener(Action? listener)
    {
        if (listener == null) return;
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

/// <summary>A widget event with one argument (the new value of a control).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T>? listener)
    {
        if (listener != null) _listeners.Add(listener);
    }

    public void RemoveListener(Action<T>? listener)
    {
        if (listener == null) return;
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
