using Velmora.Engine.Platform;

namespace Velmora.Engine.Widgets;

/// <summary>
/// A list of listeners for a widget's event. A failing listener is logged and the others still run. Copies of a
/// widget start with no listeners: they are added at run time by whoever owns the copy.
/// </summary>
public sealed class WidgetEvent
{
    readonly List<Action> _listeners = [];

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        // A listener may add or remove listeners; run the ones present when the event fired.
        var snapshot = _listeners.Count == 1 ? null : _listeners.ToArray();
        if (snapshot is null)
        {
            if (_listeners.Count == 1) Run(_listeners[0]);
            return;
        }
        foreach (var l in snapshot) Run(l);
    }

    static void Run(Action l)
    {
        try { l(); }
        catch (Exception e) { Log.Error($"[Widgets] A listener failed: {e.Message}"); }
    }
}

/// <summary>A widget event that carries a value (the new text, the new state).</summary>
public sealed class WidgetEvent<T>
{
    readonly List<Action<T>> _listeners = [];

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"[Widgets] A listener failed: {e.Message}"); }
        }
    }
}
