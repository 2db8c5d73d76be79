/*
 * Connects the method calls written for an event member to the components of each built copy.
 * EventBinding.Wire fetches the event object, creating it when the component has none, then has
 * each EventCall find its target through the BuildContext and add a listener through the
 * EventAdapter, which hides whether the event carries a value. An EventCall keeps no target of its
 * own: each listener captures the one it found, while the compiled invoker is shared by the copies
 * wired from that call.
 */
using System.Linq.Expressions;
using System.Reflection;
using VrArcade.Engine.Events;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.SceneFiles;

/// <summary>The calls written for a component's event member, wired to their targets' public methods on each copy.</summary>
internal sealed class EventBinding(MemberAccess member, EventAdapter adapter, EventCall[] calls, BindingSite site)
{
    public EventCall[] Calls => calls;

    public void CheckNames(GameHost host)
    {
        foreach (EventCall call in calls)
        {
            call.Argument?.CheckNames(host, site);
        }
    }

    public void Wire(Component owner, BuildContext context)
    {
        object? ev = member.Get(owner);
        if (ev is null)
        {
            if (!member.CanWrite)
            {
                context.Report(site.Describe("the event is null and cannot be set"));
                return;
            }
            // The new event is stored on the component before listeners are added, so that what
            // the component later raises is what they were added to.
            ev = adapter.Create();
            member.Set(owner, ev);
        }
        foreach (EventCall call in calls)
        {
            call.Wire(ev, adapter, context, site);
        }
    }
}

/// <summary>One call of an event: "Path/To/Object:ComponentType.Method", with an optional fixed argument.</summary>
internal sealed class EventCall(string text, string[] path, Type componentType, MethodInfo method, ValuePlan? argument)
{
    private readonly MethodInfo _method = method;
    /// <summary>
    /// Decides the shape of the argument list in the reflection path, and whether the event's value
    /// is forwarded when no fixed argument was written.
    /// </summary>
    private readonly bool _takesValue = method.GetParameters().Length == 1;
    // Compiled on a worker once the call is first wired, as member accessors are; a call before that goes through reflection.
    private Action<object, object?>? _invoke;
    private int _compiling;

    public string Text => text;

    public ValuePlan? Argument => argument;

    public string[] Path => path;

    /// <summary>
    /// A missing object or component is reported and leaves this call without a listener; the
    /// binding's loop then goes on to its other calls.
    /// </summary>
    public void Wire(object ev, EventAdapter adapter, BuildContext context, BindingSite site)
    {
        SceneObject? found = context.Find(path);
        if (found is null)
        {
            context.Report(site.Describe($"no object at path '{string.Join('/', path)}' for the call '{text}'"));
            return;
        }
        Component? target = found.GetComponent(componentType);
        if (target is null)
        {
            context.Report(site.Describe($"the object at '{string.Join('/', path)}' has no {componentType.Name} for the call '{text}'"));
            return;
        }
        // Exchange returns the old value, so the first wiring sees 0 and queues the compile, while
        // later copies see 1 and skip it.
        if (Interlocked.Exchange(ref _compiling, 1) == 0)
        {
            BackgroundCompiles.Run(() => Volatile.Write(ref _invoke, CompileInvoker(_method)));
        }
        if (argument is not null)
        {
            // Made once per wiring, so each raise of this copy's event passes the same object and
            // the event's own value is dropped.
            object? fixedArgument = argument.Create(context, site);
            adapter.Add(ev, _ => Invoke(target, fixedArgument));
        }
        else if (_takesValue)
        {
            adapter.Add(ev, value => Invoke(target, value));
        }
        else
        {
            adapter.Add(ev, _ => Invoke(target, null));
        }
    }

    private void Invoke(object target, object? value)
    {
        // Checked on each raise rather than at wiring, so listeners added before the compile
        // finished move to the fast path by themselves.
        if (Volatile.Read(ref _invoke) is { } invoke)
        {
            invoke(target, value);
            return;
        }
        // DoNotWrapExceptions lets an exception from the target method surface as itself, as it
        // does through the compiled delegate, not inside a TargetInvocationException.
        _method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, _takesValue ? [value] : null, null);
    }

    /// <summary>
    /// Builds a lambda that casts and calls: for a method M(int) it is (target, value) =&gt;
    /// ((Declaring)target).M((int)value). The cast from object only unboxes, so a boxed float given
    /// to an int parameter throws InvalidCastException. A return value is discarded.
    /// </summary>
    private static Action<object, object?> CompileInvoker(MethodInfo method)
    {
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression value = Expression.Parameter(typeof(object), "value");
        Expression instance = Expression.Convert(target, method.DeclaringType!);
        ParameterInfo[] parameters = method.GetParameters();
        Expression call = parameters.Length == 0
            ? Expression.Call(instance, method)
            : Expression.Call(instance, method, Expression.Convert(value, parameters[0].ParameterType));
        return Expression.Lambda<Action<object, object?>>(call, target, value).Compile();
    }
}

/// <summary>Adds listeners to a <see cref="GameEvent"/> or a <see cref="GameEvent{T}"/> without knowing T at compile time.</summary>
internal abstract class EventAdapter
{
    /// <summary>The type of the event's argument, or null for an event without one.</summary>
    public abstract Type? ArgumentType { get; }

    public abstract object Create();

    public abstract void Add(object ev, Action<object?> listener);

    /// <summary>The adapter for an event type, or null when the type is not an event.</summary>
    public static EventAdapter? For(Type type)
    {
        if (type == typeof(GameEvent))
        {
            return new PlainEventAdapter();
        }
        // Only the exact generic type matches: GameEvent<int> yields a TypedEventAdapter<int>,
        // whereas a class derived from it falls through to null.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(GameEvent<>))
        {
            return (EventAdapter)Activator.CreateInstance(typeof(TypedEventAdapter<>).MakeGenericType(type.GetGenericArguments()))!;
        }
        return null;
    }
}

internal sealed class PlainEventAdapter : EventAdapter
{
    public override Type? ArgumentType => null;

    public override object Create() => new GameEvent();

    public override void Add(object ev, Action<object?> listener) => ((GameEvent)ev).AddListener(() => listener(null));
}

internal sealed class TypedEventAdapter<T> : EventAdapter
{
    public override Type? ArgumentType => typeof(T);

    public override object Create() => new GameEvent<T>();

    /// <summary>
    /// The lambda bridges the typed listener to Action&lt;object?&gt;, boxing the value when T is a
    /// value type; ev must be a GameEvent of this same T.
    /// </summary>
    public override void Add(object ev, Action<object?> listener) => ((GameEvent<T>)ev).AddListener(value => listener(value));
}
