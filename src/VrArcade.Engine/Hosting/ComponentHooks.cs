using System.Collections.Concurrent;
using System.Reflection;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Hosting;

/// <summary>Which per-frame hooks a component type overrides, so the host only calls those.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    FixedStep = 4,

    /// <summary>Any trigger or collision report.</summary>
    Contacts = 8,
}

internal static class ComponentHookCache
{
    // Held boxed: a dictionary of a value type is compiled at run time, and the first scene waited for it.
    private static readonly ConcurrentDictionary<Type, object> Cache = new();

    public static ComponentHooks For(Type type) => (ComponentHooks)Cache.GetOrAdd(type, static t =>
        (Overrides(t, "OnFrame") ? ComponentHooks.Frame : 0)
        | (Overrides(t, "OnLateFrame") ? ComponentHooks.LateFrame : 0)
        | (Overrides(t, "OnFixedStep") ? ComponentHooks.FixedStep : 0)
        | (OverridesAnyContactHook(t) ? ComponentHooks.Contacts : 0));

    private static bool OverridesAnyContactHook(Type type) =>
        Overrides(type, "OnTriggerBegin", typeof(Collider)) || Overrides(type, "OnTriggerStay", typeof(Collider))
        || Overrides(type, "OnTriggerEnd", typeof(Collider)) || Overrides(type, "OnCollisionBegin", typeof(Collision))
        || Overrides(type, "OnCollisionStay", typeof(Collision)) || Overrides(type, "OnCollisionEnd", typeof(Collision));

    private static bool Overrides(Type type, string method, params Type[] parameters)
    {
        MethodInfo? info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return info is not null && info.GetBaseDefinition().DeclaringType == typeof(Component) && info.DeclaringType != typeof(Component);
    }
}
