using System.Collections.Concurrent;
using System.Reflection;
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
}

internal static class ComponentHookCache
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, static t =>
        (Overrides(t, "OnFrame") ? ComponentHooks.Frame : 0)
        | (Overrides(t, "OnLateFrame") ? ComponentHooks.LateFrame : 0)
        | (Overrides(t, "OnFixedStep") ? ComponentHooks.FixedStep : 0));

    private static bool Overrides(Type type, string method)
    {
        MethodInfo? info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return info is not null && info.GetBaseDefinition().DeclaringType == typeof(Component) && info.DeclaringType != typeof(Component);
    }
}
