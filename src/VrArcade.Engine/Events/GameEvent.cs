namespace VrArcade.Engine.Events;

/// <summary>
/// An event that scenes wire to component operations (button clicks, interactable events). A call
/// reaches the listeners present when it began, in order, whatever they add or remove meanwhile.
/// </summary>
public sealed class GameEvent
{
    private Action[] _listeners = [];

    public void AddListener(Action listener) => _listeners = Listeners.With(_listeners, listener);

    public void RemoveListener(Action listener) => _listeners = Listeners.Without(_listeners, listener);

    public void Invoke()
    {
        // Changes replace the array, so this pass walks the one it started with.
        foreach (Action listener in _listeners)
        {
            listener();
        }
    }
}

/// <summary>An event with one argument; see <see cref="GameEvent"/>.</summary>
public sealed class GameEvent<T>
{
    private Action<T>[] _listeners = [];

    public void AddListener(Action<T> listener) => _listeners = Listeners.With(_listeners, listener);

    public void RemoveListener(Action<T> listener) => _listeners = Listeners.Without(_listeners, listener);

    public void Invoke(T value)
    {
        foreach (Action<T> listener in _listeners)
        {
            listener(value);
        }
    }
}

/// <summary>Copy-on-write listener arrays: adding and removing allocate, calling does not.</summary>
internal static class Listeners
{
    public static TDelegate[] With<TDelegate>(TDelegate[] listeners, TDelegate listener) where TDelegate : Delegate
    {
        var result = new TDelegate[listeners.Length + 1];
        listeners.CopyTo(result, 0);
        result[^1] = listener;
        return result;
    }

    /// <summary>Without the first listener equal to <paramref name="listener"/>.</summary>
    public static TDelegate[] Without<TDelegate>(TDelegate[] listeners, TDelegate listener) where TDelegate : Delegate
    {
        int index = Array.IndexOf(listeners, listener);
        if (index < 0)
        {
            return listeners;
        }
        var result = new TDelegate[listeners.Length - 1];
        Array.Copy(listeners, 0, result, 0, index);
        Array.Copy(listeners, index + 1, result, index, result.Length - index);
        return result;
    }
}
