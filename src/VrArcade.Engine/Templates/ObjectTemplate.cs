using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Templates;

/// <summary>A stored scene object that is copied at run time, by name.</summary>
public abstract class ObjectTemplate
{
    protected ObjectTemplate(string name) => Name = name;

    public string Name { get; }

    /// <summary>
    /// Builds one copy as a root object of the active scene. The host calls it inside a creation
    /// batch, so the copy's components are created and enabled only once the whole copy exists.
    /// </summary>
    protected internal abstract SceneObject Build(GameHost host);

    public override string ToString() => Name;
}
