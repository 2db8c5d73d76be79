using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Hosting;

/// <summary>A live list of every component of one kind, kept up to date as components come and go.</summary>
internal abstract class TypedComponentIndex
{
    public abstract void TryAdd(Component component);

    public abstract void Compact();
}

internal sealed class TypedComponentIndex<T> : TypedComponentIndex where T : class
{
    public List<T> Items { get; } = new();

    public override void TryAdd(Component component)
    {
        if (component is T item)
        {
            Items.Add(item);
        }
    }

    public override void Compact() => Items.RemoveAll(static item => ((Component)(object)item).IsDestroyed);
}
