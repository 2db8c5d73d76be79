using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace VrArcade.Engine.SceneFiles;

/// <summary>
/// A public field or property that files may set, with compiled accessors so that copying a template
/// many times a second costs no reflection. They are compiled on a worker thread, not where the member
/// is found (<see cref="BackgroundCompiles"/>): reading the files then waits for no compiler (compiling
/// every member named in them was most of the time the content took to read), and a use before they
/// are ready goes through reflection.
/// </summary>
internal sealed class MemberAccess
{
    // By class, then by name: a dictionary keyed by a pair of both is compiled at run time, while
    // every thread reading the content waits for it.
    private static readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, MemberAccess?>> s_cache = new();

    private Action<object, object?>? _set;
    private Func<object, object?>? _get;

    private MemberAccess(MemberInfo member, Type owner)
    {
        Member = member;
        Owner = owner;
        Name = member.Name;
        Type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        CanWrite = member is FieldInfo field ? !field.IsInitOnly : ((PropertyInfo)member).GetSetMethod() is not null;
        BackgroundCompiles.Run(Compile);
    }

    public MemberInfo Member { get; }

    public Type Owner { get; }

    public string Name { get; }

    public Type Type { get; }

    public bool CanWrite { get; }

    /// <summary>The public instance field or property of that exact name, most derived first; null when there is none.</summary>
    public static MemberAccess? Find(Type owner, string name)
    {
        ConcurrentDictionary<string, MemberAccess?> members = s_cache.GetOrAdd(owner, static _ => new ConcurrentDictionary<string, MemberAccess?>(StringComparer.Ordinal));
        return members.TryGetValue(name, out MemberAccess? member) ? member : members.GetOrAdd(name, Lookup(owner, name));
    }

    /// <summary>Whether the compiled accessors are in use.</summary>
    internal bool IsCompiled => Volatile.Read(ref _get) is not null;

    public object? Get(object target) => Volatile.Read(ref _get) is { } get ? get(target) : GetByReflection(target);

    public void Set(object target, object? value)
    {
        if (Volatile.Read(ref _set) is { } set)
        {
            set(target, value);
        }
        else
        {
            SetByReflection(target, value);
        }
    }

    internal object? GetByReflection(object target) => Member is FieldInfo field
        ? field.GetValue(target)
        : ((PropertyInfo)Member).GetValue(target, BindingFlags.DoNotWrapExceptions, null, null, null);

    internal void SetByReflection(object target, object? value)
    {
        if (Member is FieldInfo field)
        {
            field.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)Member).SetValue(target, value, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
    }

    /// <summary>Builds the compiled accessors, on this thread (a worker's, or a test's that cannot wait).</summary>
    internal void Compile()
    {
        if (CanWrite)
        {
            Volatile.Write(ref _set, CompileSet(Member, Owner));
        }
        Volatile.Write(ref _get, CompileGet(Member, Owner));
    }

    private static MemberAccess? Lookup(Type owner, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        for (Type? t = owner; t is not null; t = t.BaseType)
        {
            if (t.GetField(name, flags) is { } field)
            {
                return new MemberAccess(field, owner);
            }
            if (t.GetProperty(name, flags) is { } property && property.GetIndexParameters().Length == 0 && property.GetGetMethod() is not null)
            {
                return new MemberAccess(property, owner);
            }
        }
        return null;
    }

    private static Func<object, object?> CompileGet(MemberInfo member, Type owner)
    {
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        Expression read = Expression.MakeMemberAccess(Expression.Convert(target, owner), member);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), target).Compile();
    }

    private static Action<object, object?> CompileSet(MemberInfo member, Type owner)
    {
        if (owner.IsValueType)
        {
            // A compiled setter would write to an unboxed copy; reflection writes into the box.
            return member is FieldInfo field
                ? field.SetValue
                : (target, value) => ((PropertyInfo)member).SetValue(target, value);
        }
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression value = Expression.Parameter(typeof(object), "value");
        Expression slot = Expression.MakeMemberAccess(Expression.Convert(target, owner), member);
        Type type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        return Expression.Lambda<Action<object, object?>>(Expression.Assign(slot, Expression.Convert(value, type)), target, value).Compile();
    }
}
