using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Hosting;

/// <summary>
/// One host's registered single instances, one slot per component kind. Several hosts in one
/// process (several clients of a room in a test) each keep their own.
/// </summary>
public sealed class SingleInstances
{
    private Component?[] _slots = new Component?[8];

    /// <summary>The component of kind T registered in this host, or null.</summary>
    public T? Get<T>() where T : Component
    {
        int slot = SingleInstance<T>.Slot;
        return slot < _slots.Length ? (T?)_slots[slot] : null;
    }

    public void Set<T>(T? component) where T : Component
    {
        int slot = SingleInstance<T>.Slot;
        if (slot >= _slots.Length)
        {
            Array.Resize(ref _slots, Math.Max(slot + 1, _slots.Length * 2));
        }
        _slots[slot] = component;
    }
}

/// <summary>
/// The static face of a game's single instance, scoped to a host. A game class keeps its public
/// static name and routes it here:
/// <code>
/// public static AudioManager? instance
/// {
///     get => SingleInstance&lt;AudioManager&gt;.Current;
///     set => SingleInstance&lt;AudioManager&gt;.Current = value;
/// }
/// </code>
/// A component stored here registers in its own host; reading gives the instance of
/// <see cref="GameHost.Current"/>, the host that runs on this thread (inside its frames and scene
/// loads) or ran last. Outside a host's own calls, read another host's instance through
/// <see cref="GameHost.SingleInstances"/>. Main thread only.
/// </summary>
public static class SingleInstance<T> where T : Component
{
    internal static readonly int Slot = SingleInstanceSlots.Next();

    public static T? Current
    {
        get => GameHost.Current?.SingleInstances.Get<T>();
        set
        {
            GameHost? host = value?.Host ?? GameHost.Current;
            host?.SingleInstances.Set(value);
        }
    }
}

internal static class SingleInstanceSlots
{
    private static int s_count;

    public static int Next() => Interlocked.Increment(ref s_count) - 1;
}
