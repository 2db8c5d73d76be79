using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Templates;

/// <summary>A template built by code, for objects that are repetitive to write as data.</summary>
public sealed class CodeTemplate : ObjectTemplate
{
    private readonly Func<GameHost, SceneObject> _build;

    public CodeTemplate(string name, Func<GameHost, SceneObject> build) : base(name) => _build = build;

    protected internal override SceneObject Build(GameHost host) => _build(host);
}
