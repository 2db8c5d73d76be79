/*
 * Runs a remote call on a view's object: Invoke walks the object's components, takes the marked
 * methods of the called name from MethodsOf, and runs those whose parameters pass ArgumentsFit.
 * One call may therefore run several methods, on one component or on many. Lookups by reflection
 * are kept in a static cache shared by all views. When nothing ran, the log entry tells an unknown
 * name from arguments that fit nowhere.
 */
using System.Collections.Concurrent;
using System.Reflection;
using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Multiplayer;

/// <summary>Finds and runs a <see cref="RemoteCallableAttribute"/> method by name on the components of a view's object.</summary>
internal static class RemoteCallInvoker
{
    /// <summary>
    /// Keyed by the component's runtime type and the called name; a name without a match is kept as
    /// an empty array.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_methods = new();

    /// <summary>Runs every matching method of the object's components; a missing method or wrong argument types is logged and dropped.</summary>
    public static void Invoke(GameLog log, NetworkView view, string methodName, object?[] arguments)
    {
        var found = false;
        var ran = false;
        foreach (var component in view.SceneObject.Components)
        {
            foreach (var method in MethodsOf(component.GetType(), methodName))
            {
                found = true;
                // A misfit only skips this overload; another one, or another component, may still
                // take the call.
                if (!ArgumentsFit(method.GetParameters(), arguments))
                {
                    continue;
                }
                // Set before the call, so a method that throws still counts as run and is not
                // logged as misfitting.
                ran = true;
                try
                {
                    // Reflection wraps what the method throws in TargetInvocationException; if
                    // ContainFault returns false, the filter fails and the exception leaves
                    // Invoke.
                    method.Invoke(component, arguments);
                }
                catch (TargetInvocationException e) when (component.Host.ContainFault(component, "the remote call " + methodName, e))
                {
                }
            }
        }
        if (!found)
        {
            log.Error($"Remote call {methodName} on {view.Name} (view {view.ViewId}) dropped: no remote-callable method of that name");
        }
        else if (!ran)
        {
            log.Error($"Remote call {methodName} on {view.Name} (view {view.ViewId}) dropped: arguments ({Describe(arguments)}) do not fit");
        }
    }

    private static MethodInfo[] MethodsOf(Type type, string name) => s_methods.GetOrAdd((type, name), static key =>
    {
        var methods = new List<MethodInfo>();
        // Climbs type by type, since reflection on a derived type leaves out the private methods
        // of its bases; stopping at Component keeps the engine's own methods out.
        for (var t = key.Item1; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.Name == key.Item2 && method.IsDefined(typeof(RemoteCallableAttribute), false) && method.ReturnType == typeof(void))
                {
                    methods.Add(method);
                }
            }
        }
        return [.. methods];
    });

    private static bool ArgumentsFit(ParameterInfo[] parameters, object?[] arguments)
    {
        if (parameters.Length != arguments.Length)
        {
            return false;
        }
        for (var i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            var argument = arguments[i];
            // Types must match exactly: an int does not fit a float or an int? parameter, and null
            // fits reference types only.
            var fits = argument is null ? !type.IsValueType : type == argument.GetType() || type == typeof(object);
            if (!fits)
            {
                return false;
            }
        }
        return true;
    }

    private static string Describe(object?[] arguments)
    {
        var names = new string[arguments.Length];
        for (var i = 0; i < arguments.Length; i++)
        {
            names[i] = arguments[i]?.GetType().Name ?? "null";
        }
        return string.Join(", ", names);
    }
}
