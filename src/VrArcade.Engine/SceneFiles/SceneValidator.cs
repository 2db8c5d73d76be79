using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.SceneFiles;

/// <summary>
/// Checks loaded content: builds every scene file of the catalogue and every template file, and
/// reports each reference that does not resolve and each required member left unset. The objects
/// are built in the active scene and destroyed before any of their components runs.
/// </summary>
public static class SceneValidator
{
    /// <summary>Every problem found, one message each naming the file, the line, the object path, the component and the field; empty when the content is complete.</summary>
    /// <remarks>Call it outside a frame, on the host's thread.</remarks>
    public static IReadOnlyList<string> Validate(GameHost host)
    {
        var problems = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Report(string message)
        {
            if (seen.Add(message))
            {
                problems.Add(message);
            }
        }
        for (int i = 0; i < host.Catalogue.Count; i++)
        {
            if (host.Catalogue.SourceAt(i) is SceneFileSource scene)
            {
                Check(host, Report, built => scene.Build(host, Report, built));
            }
        }
        foreach (Templates.ObjectTemplate template in host.Templates.All)
        {
            if (template is FileTemplate fileTemplate)
            {
                Check(host, Report, built => fileTemplate.BuildCopy(host, null, 0, Report, built));
            }
        }
        return problems;
    }

    private static void Check(GameHost host, Action<string> report, Action<List<BuiltComponent>> build)
    {
        var built = new List<BuiltComponent>();
        int rootsBefore = host.ActiveScene.RootObjects.Count;
        using (host.BeginCreation())
        {
            try
            {
                build(built);
                foreach (BuiltComponent entry in built)
                {
                    foreach (MemberAccess member in RequiredMembers.Of(entry.Component.GetType()))
                    {
                        if (member.Get(entry.Component) is null)
                        {
                            report($"{entry.File}:{entry.Line}: {entry.ObjectPath}: {entry.Component.GetType().Name}.{member.Name}: required but unset");
                        }
                    }
                }
            }
            finally
            {
                IReadOnlyList<SceneObject> roots = host.ActiveScene.RootObjects;
                for (int i = roots.Count - 1; i >= rootsBefore; i--)
                {
                    host.DestroyNow(roots[i]);
                }
            }
        }
    }
}
