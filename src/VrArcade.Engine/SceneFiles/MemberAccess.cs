using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace VrArcade.Engine.SceneFiles;

/// <summary>
/// A public field or property that files may set, with compiled accessors cached per member so
/// that copying a template many times a second costs no reflection.
/// </summary>
internal sealed class MemberAccess
{
    private static readonly ConcurrentDictionary<(Type Owner, string Name), MemberAccess?> s_cache = new();

    private readonly Action<object, object?>? _set;
    private readonly Func<object, object?> _get;

    private MemberAccess(MemberInfo member, Type owner)
    {
        Member = member;
        Owner = owner;
        Name = member.Name;
        Type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        CanWrite = member is FieldInfo field ? !field.IsInitOnly : ((PropertyInfo)member).GetSetMethod() is not null;
        _get = CompileGet(member, owner);
        if (CanWrite)
        {
            _set = CompileSet(member, owner);
        }
    }

    public MemberInfo Member { get; }

    public Type Owner { get; }

    public string Name { get; }

    public Type Type { get; }

    public bool CanWrite { get; }

    /// <summary>The public instance field or property of that exact name, most derived first; null when there is none.</summary>
    public static MemberAccess? Find(Type owner, string name) => s_cache.GetOrAdd((owner, name), static key => Lookup(key.Owner, key.Name));

    public object? Get(object target) => _get(target);

    public void Set(object target, object? value) => _set!(target, value);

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
