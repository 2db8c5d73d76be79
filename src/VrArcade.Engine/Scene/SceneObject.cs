/*
 * Holds an object's components and works out whether it is active in the hierarchy. Adding a
 * component links it to this object, counts it if it takes contact reports, and registers it with
 * the host. The lookups scan the component list in the order of adding and walk the transform tree
 * up or down. The active state is stored, not computed on read, so a change of the own flag or of
 * the parent must go through RefreshActiveInHierarchy, which tells the host about each component
 * and then descends to the children.
 */
using VrArcade.Engine.Hosting;

namespace VrArcade.Engine.Scene;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, a transform and components. Made through
/// <see cref="GameHost.CreateObject"/> or by instantiating a template; main thread only.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(2);
    private int _layer;

    internal SceneObject(GameHost host, string name)
    {
        Host = host;
        Name = name;
        Transform = new Transform(this);
    }

    public GameHost Host { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Layer 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // The cast folds both bounds into one test: -1 becomes 4294967295 and is rejected like
            // 32, while 0 and 31 pass.
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            }
            _layer = value;
        }
    }

    public Transform Transform { get; }

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Set when the object is marked to survive scene switches.</summary>
    public bool SurvivesSceneSwitches { get; private set; }

    /// <summary>The scene that owns this object (for a child, its root's scene).</summary>
    public LoadedScene Scene { get; internal set; } = null!;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (ActiveSelf == active)
        {
            return;
        }
        // Stored before the refresh, which reads it. Under an inactive parent only this flag
        // changes, and the hierarchy state stays false.
        ActiveSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Keeps this root object, with everything under it, through later scene switches.</summary>
    public void SurviveSceneSwitches()
    {
        Transform root = Transform.Root;
        // A child passes the call to its root and leaves its own flag unchanged, so the root's
        // flag is the one that tells whether a tree survives.
        if (root != Transform)
        {
            root.SceneObject.SurviveSceneSwitches();
            return;
        }
        SurvivesSceneSwitches = true;
        Host.MoveToSurvivors(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Checked before an instance is made. The type also needs a public parameterless
        // constructor, or Activator throws.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        }
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }
        // Must come before Register, because the component reaches its Host, Transform and Name
        // through this reference.
        component.SceneObject = this;
        _components.Add(component);
        if ((ComponentHookCache.For(component.GetType()) & ComponentHooks.Contacts) != 0)
        {
            ContactListeners++;
        }
        Host.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            // A component can be marked destroyed while still in the list, so the flag is checked
            // as well as the type.
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it; the recursive search below relies on that to gather
    /// a whole tree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>First component of kind T on this object or below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (Transform child in Transform.Children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(results);
        foreach (Transform child in Transform.Children)
        {
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>
    /// Starts at this object itself, then climbs to the root; inactive objects are searched too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>How many components here take trigger or collision reports; the physics skips objects with none.</summary>
    internal int ContactListeners { get; private set; }

    internal void RemoveComponent(Component component)
    {
        // Remove returns false for a component that is not in the list, so a repeated call cannot
        // lower the count twice.
        if (_components.Remove(component) && (ComponentHookCache.For(component.GetType()) & ComponentHooks.Contacts) != 0)
        {
            ContactListeners--;
        }
    }

    internal void RefreshActiveInHierarchy()
    {
        Transform? parent = Transform.Parent;
        // Uses the parent's stored state, so the parent must be up to date first. With ActiveSelf
        // true under an inactive parent, the result is false.
        bool active = ActiveSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        // Children depend on this object only through this value, so if it is unchanged the branch
        // below needs no visit.
        if (active == ActiveInHierarchy)
        {
            return;
        }
        // Set before the calls below, as the children read it and IsActiveAndEnabled on the
        // components does too.
        ActiveInHierarchy = active;
        foreach (Component c in _components)
        {
            Host.OnActiveChanged(c, active);
        }
        foreach (Transform child in Transform.Children)
        {
            child.SceneObject.RefreshActiveInHierarchy();
        }
    }

    public override string ToString() => Name;
}
