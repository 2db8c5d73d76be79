using System.Reflection;
using System.Runtime.ExceptionServices;
using VrArcade.Engine.Audio;
using VrArcade.Engine.Hosting;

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

    private const int MaxReadHelpers = 3;

    /// <summary>
    /// Loads everything; component classes are looked up by name in the engine and in
    /// <paramref name="componentAssemblies"/> (pass the platform's and the game's). Every template and asset
    /// a file names must be registered by the end: register code-built ones before.
    /// </summary>
    /// <returns>The component index the files were read with, for reading more files alike.</returns>
    /// <exception cref="SceneFileException">A file is missing, cannot be read, or names something that does not exist.</exception>
    public static ComponentTypeIndex Load(GameHost host, string scenesFolder, string? audioFolder, params Assembly[] componentAssemblies) =>
        Install(host, Read(scenesFolder, audioFolder, componentAssemblies));

    /// <summary>
    /// The reading half of <see cref="Load"/>: parses every file and touches no host, so it may run on
    /// a worker thread while the host's thread does other work. It never throws: a fault is kept
    /// for <see cref="Install"/>.
    /// </summary>
    public static GameContentFiles Read(string scenesFolder, string? audioFolder, params Assembly[] componentAssemblies)
    {
        var files = new GameContentFiles(new ComponentTypeIndex(componentAssemblies));
        // The materials and sounds, the templates and the scenes need nothing of each other: all are
        // read at once, and the fault told is the first in load order (materials and sounds,
        // templates, scenes), with nothing read after it kept.
        Task assets = Task.Run(() =>
        {
            string materials = Path.Combine(scenesFolder, MaterialsFileName);
            files.Materials = File.Exists(materials) ? MaterialsFile.Read(materials, MaterialsFileName) : [];
            files.Clips = audioFolder is null ? [] : ReadAudio(audioFolder);
        });
        Task templates = Task.Run(() => ReadTemplates(files, Path.Combine(scenesFolder, TemplatesFolder)));
        try
        {
            ScenePartLibrary parts = ScenePartLibrary.Load(Path.Combine(scenesFolder, PartsFolder), PartsFolder);
            ReadCatalogue(files, scenesFolder, parts);
        }
        catch (Exception e)
        {
            files.Fault = ExceptionDispatchInfo.Capture(e);
        }
        if (FaultOf(templates) is { } templateFault)
        {
            files.Fault = templateFault;
            files.SceneNames.Clear();
            files.Scenes = null;
        }
        if (FaultOf(assets) is { } assetFault)
        {
            files.Fault = assetFault;
            files.Materials = null;
            files.Clips = null;
            files.Templates = null;
            files.TemplateFiles = [];
            files.SceneNames.Clear();
            files.Scenes = null;
        }
        return files;
    }

    /// <summary>
    /// The registering half of <see cref="Load"/>, on the host's thread. A fault met in reading is
    /// thrown after what was read before it is registered, as a load straight into the host would.
    /// </summary>
    /// <returns>The component index the files were read with, for reading more files alike.</returns>
    /// <exception cref="SceneFileException">A file is missing, cannot be read, or names something that does not exist.</exception>
    public static ComponentTypeIndex Install(GameHost host, GameContentFiles files)
    {
        if (files.Materials is not null)
        {
            MaterialsFile.Register(host.Assets, files.Materials);
        }
        foreach (AudioClip clip in files.Clips ?? [])
        {
            host.Assets.Register(clip.Name, clip);
        }
        FileTemplate[] templates = files.Templates ?? [];
        for (int i = 0; i < templates.Length; i++)
        {
            if (host.Templates.TryGet(templates[i].Name, out _))
            {
                throw new SceneFileException(files.TemplateFiles[i], 0, null, $"a template named '{templates[i].Name}' is registered already");
            }
            host.Templates.Register(templates[i]);
        }
        foreach ((string name, YamlNode entry) in files.SceneNames)
        {
            if (host.Catalogue.IndexOf(name) >= 0)
            {
                throw files.Catalogue!.Error(entry, "scenes", $"'{name}' is listed twice");
            }
        }
        files.Fault?.Throw();
        for (int i = 0; i < files.Scenes!.Length; i++)
        {
            host.Catalogue.Add(files.SceneNames[i].Name, files.Scenes[i]);
        }
        CheckNames(host);
        return files.Types;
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

    private static AudioClip[] ReadAudio(string folder)
    {
        try
        {
            return Assets.AssetLibrary.ReadAudioFolder(folder);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new SceneFileException(Path.GetFileName(folder), 0, null, $"an audio clip cannot be read: {e.Message}", e);
        }
    }

    private static ExceptionDispatchInfo? FaultOf(Task reading)
    {
        try
        {
            reading.GetAwaiter().GetResult();
            return null;
        }
        catch (Exception e)
        {
            return ExceptionDispatchInfo.Capture(e);
        }
    }

    private static void ReadTemplates(GameContentFiles files, string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }
        string[] paths = Directory.GetFiles(folder, "*" + FileTemplate.Extension, SearchOption.AllDirectories);
        Array.Sort(paths, StringComparer.Ordinal);
        string[] names = Array.ConvertAll(paths, path => Path.Combine(TemplatesFolder, Path.GetRelativePath(folder, path)).Replace('\\', '/'));
        ComponentTypeIndex types = files.Types;
        files.TemplateFiles = names;
        files.Templates = ParseAll(paths.Length, i => FileTemplate.Load(paths[i], types, names[i]));
    }

    /// <summary>
    /// Reads many files at once (reading touches no host state, only the thread-safe member caches),
    /// then hands them back in order; a fault is reported for the first file in that order, as a
    /// one-by-one read would. The calling thread reads too, with a few helpers from the pool taking
    /// the next file as each is done (the pool's own parallel loop is compiled at run time, and the
    /// start waited for it). More helpers read no sooner: the first files' first-use costs are most
    /// of the time, and each helper pays them too, beside the window opening on its own thread.
    /// </summary>
    private static T[] ParseAll<T>(int count, Func<int, T> parse) where T : class
    {
        var results = new T[count];
        var faults = new Exception?[count];
        int next = -1;
        void Work()
        {
            for (int i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
            {
                try
                {
                    results[i] = parse(i);
                }
                catch (Exception e)
                {
                    faults[i] = e;
                }
            }
        }
        var helpers = new Task[Math.Clamp(Environment.ProcessorCount - 1, 0, Math.Min(count, MaxReadHelpers))];
        for (int i = 0; i < helpers.Length; i++)
        {
            helpers[i] = Task.Run(Work);
        }
        Work();
        Task.WaitAll(helpers);
        foreach (Exception? fault in faults)
        {
            if (fault is not null)
            {
                ExceptionDispatchInfo.Throw(fault);
            }
        }
        return results;
    }

    private static void ReadCatalogue(GameContentFiles files, string scenesFolder, ScenePartLibrary parts)
    {
        string path = Path.Combine(scenesFolder, CatalogueFile);
        if (!File.Exists(path))
        {
            throw new SceneFileException(CatalogueFile, 0, null, "the scene catalogue is missing");
        }
        YamlDocument catalogue = YamlDocument.Load(path, CatalogueFile);
        files.Catalogue = catalogue;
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
                // A name the host holds already is checked where the scenes are installed.
                if (!seen.Add(name))
                {
                    throw catalogue.Error(entry, "scenes", $"'{name}' is listed twice");
                }
                string file = name + SceneExtension;
                if (!File.Exists(Path.Combine(scenesFolder, file)))
                {
                    throw catalogue.Error(entry, "scenes", $"the scene file {file} is missing");
                }
                files.SceneNames.Add((name, entry));
            }
        }
        List<(string Name, YamlNode Entry)> names = files.SceneNames;
        ComponentTypeIndex types = files.Types;
        files.Scenes = ParseAll(names.Count, i =>
            SceneFileSource.Load(Path.Combine(scenesFolder, names[i].Name + SceneExtension), types, names[i].Name + SceneExtension, parts));
    }
}
