using System.Reflection;
using VrArcade.Engine.Hosting;
using YamlDotNet.RepresentationModel;

namespace VrArcade.Engine.SceneFiles;

/// <summary>
/// Loads a game's content folder into a host: the materials, the audio clips, every template under
/// Templates/ and every scene of catalogue.yaml, in catalogue order. Each file is read once here.
/// </summary>
public static class GameContentLoader
{
    public const string CatalogueFile = "catalogue.yaml";
    public const string MaterialsFileName = "materials.yaml";
    public const string TemplatesFolder = "Templates";
    public const string PartsFolder = "Parts";
    public const string SceneExtension = ".scene.yaml";

    /// <summary>
    /// Loads everything; component classes are looked up by name in the engine and in
    /// <paramref name="componentAssemblies"/> (pass the platform's and the game's). Every template and asset
    /// a file names must be registered by the end: register code-built ones before.
    /// </summary>
    /// <returns>The component index the files were read with, for reading more files alike.</returns>
    /// <exception cref="SceneFileException">A file is missing, cannot be read, or names something that does not exist.</exception>
    public static ComponentTypeIndex Load(GameHost host, string scenesFolder, string? audioFolder, params Assembly[] componentAssemblies)
    {
        var types = new ComponentTypeIndex(componentAssemblies);
        string materials = Path.Combine(scenesFolder, MaterialsFileName);
        if (File.Exists(materials))
        {
            MaterialsFile.Load(host.Assets, materials);
        }
        if (audioFolder is not null)
        {
            LoadAudio(host, audioFolder);
        }
        LoadTemplates(host, Path.Combine(scenesFolder, TemplatesFolder), types);
        ScenePartLibrary parts = ScenePartLibrary.Load(Path.Combine(scenesFolder, PartsFolder), PartsFolder);
        LoadCatalogue(host, scenesFolder, types, parts);
        CheckNames(host);
        return types;
    }

    /// <summary>A template or asset named in a file but not registered would fail only when a copy is made (the first shot): fail the load instead.</summary>
    private static void CheckNames(GameHost host)
    {
        foreach (Templates.ObjectTemplate template in host.Templates.All)
        {
            (template as FileTemplate)?.CheckNames(host);
        }
        for (int i = 0; i < host.Catalogue.Count; i++)
        {
            (host.Catalogue.SourceAt(i) as SceneFileSource)?.CheckNames(host);
        }
    }

    private static void LoadAudio(GameHost host, string folder)
    {
        try
        {
            host.Assets.LoadAudioFolder(folder);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new SceneFileException(Path.GetFileName(folder), 0, null, $"an audio clip cannot be read: {e.Message}", e);
        }
    }

    private static void LoadTemplates(GameHost host, string folder, ComponentTypeIndex types)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }
        string[] paths = Directory.GetFiles(folder, "*" + FileTemplate.Extension, SearchOption.AllDirectories);
        Array.Sort(paths, StringComparer.Ordinal);
        string[] files = Array.ConvertAll(paths, path => Path.Combine(TemplatesFolder, Path.GetRelativePath(folder, path)).Replace('\\', '/'));
        FileTemplate[] templates = ParseAll(paths.Length, i => FileTemplate.Load(paths[i], types, files[i]));
        for (int i = 0; i < templates.Length; i++)
        {
            FileTemplate template = templates[i];
            if (host.Templates.TryGet(template.Name, out _))
            {
                throw new SceneFileException(files[i], 0, null, $"a template named '{template.Name}' is registered already");
            }
            host.Templates.Register(template);
        }
    }

    /// <summary>
    /// Reads many files at once (reading touches no host state, only the thread-safe member caches),
    /// then hands them back in order; a fault is reported for the first file in that order, as a
    /// one-by-one read would.
    /// </summary>
    private static T[] ParseAll<T>(int count, Func<int, T> parse) where T : class
    {
        var results = new T[count];
        var faults = new Exception?[count];
        Parallel.For(0, count, i =>
        {
            try
            {
                results[i] = parse(i);
            }
            catch (Exception e)
            {
                faults[i] = e;
            }
        });
        foreach (Exception? fault in faults)
        {
            if (fault is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
            }
        }
        return results;
    }

    private static void LoadCatalogue(GameHost host, string scenesFolder, ComponentTypeIndex types, ScenePartLibrary parts)
    {
        string path = Path.Combine(scenesFolder, CatalogueFile);
        if (!File.Exists(path))
        {
            throw new SceneFileException(CatalogueFile, 0, null, "the scene catalogue is missing");
        }
        YamlDocument catalogue = YamlDocument.Load(path, CatalogueFile);
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach ((YamlNode key, YamlNode value) in catalogue.Root.Children)
        {
            if (catalogue.Key(key) != "scenes")
            {
                throw catalogue.Error(key, catalogue.Key(key), "the catalogue holds only 'scenes'");
            }
            foreach (YamlNode entry in catalogue.Sequence(value, "scenes").Children)
            {
                string name = catalogue.Scalar(entry, "scenes");
                if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
                {
                    throw catalogue.Error(entry, "scenes", $"'{name}' is not a scene name");
                }
                if (host.Catalogue.IndexOf(name) >= 0 || !seen.Add(name))
                {
                    throw catalogue.Error(entry, "scenes", $"'{name}' is listed twice");
                }
                string file = name + SceneExtension;
                if (!File.Exists(Path.Combine(scenesFolder, file)))
                {
                    throw catalogue.Error(entry, "scenes", $"the scene file {file} is missing");
                }
                names.Add(name);
            }
        }
        SceneFileSource[] scenes = ParseAll(names.Count, i =>
            SceneFileSource.Load(Path.Combine(scenesFolder, names[i] + SceneExtension), types, names[i] + SceneExtension, parts));
        for (int i = 0; i < scenes.Length; i++)
        {
            host.Catalogue.Add(names[i], scenes[i]);
        }
    }
}
