namespace Roombreak.Engine;

/// <summary>
/// A listener list that content can wire and code can extend. On <see cref="Invoke"/> listeners
/// wired in data run first, then code listeners, each group in the order added. A listener that
/// throws is logged; the others still run.
/// </summary>
public class GameEvent
{
    readonly List<Action> _wired = new();
    readonly List<Action> _listeners = new();

    public int WiredCount => _wired.Count;
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Adds a listener wired in data (content loading uses this).</summary>
    public void AddWiredListener(Action listener) => _wired.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void Invoke()
    {
        if (_wired.Count == 0 && _listeners.Count == 0) return;
        foreach (var l in _wired.ToArray()) EventGuard.Run(l);
        foreach (var l in _listeners.ToArray()) EventGuard.Run(l);
    }
}

/// <summary>An event whose listeners take one argument.</summary>
public class GameEvent<T>
{
    readonly List<Action<T>> _wired = new();
    readonly List<Action<T>> _listeners = new();

    public int WiredCount => _wired.Count;
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public void AddWiredListener(Action<T> listener) => _wired.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void Invoke(T value)
    {
        if (_wired.Count == 0 && _listeners.Count == 0) return;
        foreach (var l in _wired.ToArray()) EventGuard.Run(l, value);
        foreach (var l in _listeners.ToArray()) EventGuard.Run(l, value);
    }
}

/// <summary>An event whose listeners take one bool.</summary>
public class BoolEvent : GameEvent<bool> { }

public class IntEvent : GameEvent<int> { }

public class FloatEvent : GameEvent<float> { }

static class EventGuard
{
    public static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, "event listener"); }
    }

    public static void Run<T>(Action<T> a, T v)
    {
        try { a(v); }
        catch (Exception e) { Log.Exception(e, "event listener"); }
    }
}
