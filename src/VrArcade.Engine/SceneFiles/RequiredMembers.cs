/*
 * Works out by reflection which members of a component class have to be given a value, because
 * their declared reference type does not allow null, and keeps the answer per class. Of is the way
 * in; Find runs when a class has no stored answer and climbs from the class to, but not including,
 * Component.
 */
using System.Collections.Concurrent;
using System.Reflection;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.SceneFiles;

/// <summary>The settable public members of a component class whose type is a non-nullable reference: a file must give them a value.</summary>
internal static class RequiredMembers
{
    /// <summary>
    /// Callers share the stored array, so none may change it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MemberAccess[]> s_cache = new();

    public static MemberAccess[] Of(Type type) => s_cache.GetOrAdd(type, Find);

    private static MemberAccess[] Find(Type type)
    {
        var context = new NullabilityInfoContext();
        var required = new List<MemberAccess>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            // DeclaredOnly limits a pass to one class, so bases need the loop; seen drops a name
            // already taken from a derived class.
            foreach (MemberInfo member in t.GetMembers(flags))
            {
                NullabilityInfo? nullability = member switch
                {
                    FieldInfo { IsInitOnly: false } field when !field.FieldType.IsValueType => context.Create(field),
                    PropertyInfo property when !property.PropertyType.IsValueType && property.GetSetMethod() is not null
                        && property.GetGetMethod() is not null && property.GetIndexParameters().Length == 0 => context.Create(property),
                    _ => null,
                };
                // Unknown, the state of code compiled without nullable annotations, does not count
                // as required.
                if (nullability is { WriteState: NullabilityState.NotNull } && seen.Add(member.Name) && MemberAccess.Find(type, member.Name) is { } access)
                {
                    required.Add(access);
                }
            }
        }
        return required.ToArray();
    }
}
