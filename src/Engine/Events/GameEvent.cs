using System.Buffers;

namespace Roombreak.Engine;

/// <summary>
/// A listener list that content can wire and code can extend. On <see cref="Invoke"/> listeners
/// wired in data run first, then code listeners, each group in the order added. A listener that
/// throws is logged; the others still run.
/// </summary>
public class GameEvent
{
    readonly List<Action> _wired = new();
    readonly List<Action> _listeners;

    /// <summary>An event with no listeners yet.</summary>
    public GameEvent() => _listeners = new();

    /// <summary>With room for <paramref name="capacity"/> code listeners, for events whose listener comes mid-level.</summary>
    public GameEvent(int capacity) => _listeners = new(capacity);

    /// <summary>The number of listeners wired by content.</summary>
    public int WiredCount => _wired.Count;
    /// <summary>The number of listeners added by code.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener called on every raise.</summary>
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    /// <summary>Removes a listener added by code.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    /// <summary>Removes every listener added by code (those wired by content stay).</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Adds a listener wired in data (content loading uses this).</summary>
    public void AddWiredListener(Action listener) => _wired.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Calls every listener: the wired ones, then those added by code.</summary>
    public void Invoke()
    {
        if (_wired.Count == 0 && _listeners.Count == 0) return;
        EventGuard.RunAll(_wired);
        EventGuard.RunAll(_listeners);
    }
}

/// <summary>An event whose listeners take one argument.</summary>
public class GameEvent<T>
{
    readonly List<Action<T>> _wired = new();
    readonly List<Action<T>> _listeners;

    /// <summary>An event with no listeners yet.</summary>
    public GameEvent() => _listeners = new();

    /// <summary>With room for <paramref name="capacity"/> code listeners, for events on pooled objects whose listeners come and go.</summary>
    public GameEvent(int capacity) => _listeners = new(capacity);

    /// <summary>The number of listeners wired by content.</summary>
    public int WiredCount => _wired.Count;
    /// <summary>The number of listeners added by code.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener called with the value on every raise.</summary>
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    /// <summary>Removes a listener added by code.</summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    /// <summary>Removes every listener added by code (those wired by content stay).</summary>
    public void RemoveAllListeners() => _listeners.Clear();
    /// <summary>Adds a listener wired by content.</summary>
    public void AddWiredListener(Action<T> listener) => _wired.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Calls every listener with <paramref name="value"/>: the wired ones, then those added by code.</summary>
    public void Invoke(T value)
    {
        if (_wired.Count == 0 && _listeners.Count == 0) return;
        EventGuard.RunAll(_wired, value);
        EventGuard.RunAll(_listeners, value);
    }
}

/// <summary>An event whose listeners take one bool.</summary>
public class BoolEvent : GameEvent<bool> { }

static class EventGuard
{
    // Listeners may add or remove listeners while they run: each group runs from a pooled snapshot,
    // so raising an event allocates nothing.
    public static void RunAll(List<Action> list)
    {
        int n = list.Count;
        if (n == 0) return;
        var buf = ArrayPool<Action>.Shared.Rent(n);
        list.CopyTo(buf);
        try
        {
            for (int i = 0; i < n; i++) Run(buf[i]);
        }
        finally
        {
            Array.Clear(buf, 0, n);
            ArrayPool<Action>.Shared.Return(buf);
        }
    }

    public static void RunAll<T>(List<Action<T>> list, T value)
    {
        int n = list.Count;
        if (n == 0) return;
        var buf = ArrayPool<Action<T>>.Shared.Rent(n);
        list.CopyTo(buf);
        try
        {
            for (int i = 0; i < n; i++) Run(buf[i], value);
        }
        finally
        {
            Array.Clear(buf, 0, n);
            ArrayPool<Action<T>>.Shared.Return(buf);
        }
    }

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
