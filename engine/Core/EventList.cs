namespace Keepfall.Engine;

/// <summary>
/// A list of listeners wired in scene data (a button's click, a weapon's shot). The code that owns it
/// raises it; listeners are called in the order they were added, and one that throws does not stop the rest.
/// </summary>
public sealed class EventList
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action a) => _listeners.Add(a);

    public void RemoveListener(Action a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(Log? log = null)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) when (log != null)
            {
                log.Error($"a listener threw {e.GetType().Name}: {e.Message}", e);
            }
        }
    }
}

/// <summary>A list of listeners that receive a value.</summary>
public sealed class EventList<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action<T> a) => _listeners.Add(a);

    public void RemoveListener(Action<T> a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value, Log? log = null)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) when (log != null)
            {
                log.Error($"a listener threw {e.GetType().Name}: {e.Message}", e);
            }
        }
    }
}
