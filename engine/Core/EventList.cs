namespace Keepfall.Engine;

/// <summary>
/// A list of listeners wired in scene data (a button's click, a weapon's shot). The code that owns it
/// raises it; listeners are called in the order they were added, and one that throws does not stop the rest.
/// A raise calls the listeners there were when it began: one added or removed by a listener counts
/// from the next raise on. The listeners are kept in an array that adding and removing replace, so a
/// raise (every frame for some) allocates nothing.
/// </summary>
public sealed class EventList
{
    private Action[] _listeners = Array.Empty<Action>();

    /// <summary>How many listeners there are.</summary>
    public int Count => _listeners.Length;

    /// <summary>Adds a listener at the end; the same one added twice is called twice.</summary>
    public void AddListener(Action a) => _listeners = Listeners.Add(_listeners, a);

    /// <summary>Removes the first listener equal to <paramref name="a"/>; one not there is ignored.</summary>
    public void RemoveListener(Action a) => _listeners = Listeners.Remove(_listeners, a);

    /// <summary>Removes every listener, those wired in scene data too.</summary>
    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    /// <summary>
    /// Calls the listeners in order. With a <paramref name="log"/>, one that throws is logged and the
    /// rest still run; without one the exception goes to the caller.
    /// </summary>
    public void Invoke(Log? log = null)
    {
        foreach (var l in _listeners)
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
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    /// <summary>How many listeners there are.</summary>
    public int Count => _listeners.Length;

    /// <summary>Adds a listener at the end; the same one added twice is called twice.</summary>
    public void AddListener(Action<T> a) => _listeners = Listeners.Add(_listeners, a);

    /// <summary>Removes the first listener equal to <paramref name="a"/>; one not there is ignored.</summary>
    public void RemoveListener(Action<T> a) => _listeners = Listeners.Remove(_listeners, a);

    /// <summary>Removes every listener, those wired in scene data too.</summary>
    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    /// <summary>
    /// Calls the listeners in order with <paramref name="value"/>. With a <paramref name="log"/>, one
    /// that throws is logged and the rest still run; without one the exception goes to the caller.
    /// </summary>
    public void Invoke(T value, Log? log = null)
    {
        foreach (var l in _listeners)
        {
            try { l(value); }
            catch (Exception e) when (log != null)
            {
                log.Error($"a listener threw {e.GetType().Name}: {e.Message}", e);
            }
        }
    }
}

/// <summary>Copies of a listener array with one more, or one fewer (its first equal one, as a list's Remove takes).</summary>
internal static class Listeners
{
    public static T[] Add<T>(T[] list, T item)
    {
        var copy = new T[list.Length + 1];
        list.CopyTo(copy, 0);
        copy[^1] = item;
        return copy;
    }

    public static T[] Remove<T>(T[] list, T item)
    {
        int i = Array.IndexOf(list, item);
        if (i < 0) return list;
        var copy = new T[list.Length - 1];
        Array.Copy(list, 0, copy, 0, i);
        Array.Copy(list, i + 1, copy, i, list.Length - i - 1);
        return copy;
    }
}
