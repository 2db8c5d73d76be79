using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.SceneFiles;

/// <summary>A component entry: its class and its written members, split into those bound at once and those that wait for every object of the file.</summary>
internal sealed class ComponentDescription(Type type, int line, FieldBinding[] immediate, FieldBinding[] deferred, EventBinding[] events)
{
    public Type Type => type;

    public int Line => line;

    public FieldBinding[] Deferred => deferred;

    public EventBinding[] Events => events;

    public Component AddTo(SceneObject sceneObject, BuildContext context)
    {
        Component component = sceneObject.AddComponent(type);
        foreach (FieldBinding binding in immediate)
        {
            binding.Apply(component, context);
        }
        if (deferred.Length > 0 || events.Length > 0)
        {
            context.Defer(component, this);
        }
        return component;
    }

    /// <exception cref="SceneFileException">A template or asset it names is not registered.</exception>
    public void CheckNames(GameHost host)
    {
        foreach (FieldBinding binding in immediate)
        {
            binding.Value.CheckNames(host, binding.Site);
        }
        foreach (FieldBinding binding in deferred)
        {
            binding.Value.CheckNames(host, binding.Site);
        }
        foreach (EventBinding binding in events)
        {
            binding.CheckNames(host);
        }
    }

    public void BindDeferred(Component component, BuildContext context)
    {
        foreach (FieldBinding binding in deferred)
        {
            binding.Apply(component, context);
        }
        foreach (EventBinding binding in events)
        {
            binding.Wire(component, context);
        }
    }
}
