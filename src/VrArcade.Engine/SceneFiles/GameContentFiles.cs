using System.Runtime.ExceptionServices;
using VrArcade.Engine.Audio;
using VrArcade.Engine.Rendering;

namespace VrArcade.Engine.SceneFiles;

/// <summary>
/// A content folder read but not yet installed (<see cref="GameContentLoader.Read"/>): what was read
/// in load order up to the first fault, kept with that fault so that installing meets it where a
/// load straight into the host would have.
/// </summary>
public sealed class GameContentFiles
{
    internal GameContentFiles(ComponentTypeIndex types) => Types = types;

    /// <summary>The component index the files were read with, for reading more files alike.</summary>
    public ComponentTypeIndex Types { get; }

    internal List<Material>? Materials { get; set; }

    internal AudioClip[]? Clips { get; set; }

    internal FileTemplate[]? Templates { get; set; }

    internal string[] TemplateFiles { get; set; } = [];

    /// <summary>The catalogue's scene names read before its first fault, if any, each with its place there.</summary>
    internal List<(string Name, YamlNode Entry)> SceneNames { get; } = [];

    internal YamlDocument? Catalogue { get; set; }

    internal SceneFileSource[]? Scenes { get; set; }

    internal ExceptionDispatchInfo? Fault { get; set; }
}
