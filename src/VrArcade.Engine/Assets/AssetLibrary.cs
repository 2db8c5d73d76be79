using VrArcade.Engine.Audio;
using VrArcade.Engine.Rendering;

namespace VrArcade.Engine.Assets;

/// <summary>Named assets that scenes and templates refer to: meshes, materials, audio clips.</summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<(Type Kind, string Name), object> _assets = new();

    public AssetLibrary()
    {
        Register("Cube", Primitives.Cube());
        Register("Sphere", Primitives.Sphere());
        Register("Cylinder", Primitives.Cylinder());
        Register("Capsule", Primitives.Capsule());
        Register("Plane", Primitives.Plane());
        Register("Quad", Primitives.Quad());
        Register("Default", new Material("Default", Color.White));
    }

    /// <summary>Adds or replaces the asset of that kind and name.</summary>
    public void Register<T>(string name, T asset) where T : class => _assets[(typeof(T), name)] = asset;

    public bool TryGet<T>(string name, out T asset) where T : class
    {
        bool found = _assets.TryGetValue((typeof(T), name), out object? value);
        asset = (value as T)!;
        return found;
    }

    public T Get<T>(string name) where T : class =>
        TryGet(name, out T asset) ? asset : throw new KeyNotFoundException($"No {typeof(T).Name} asset is named '{name}'.");

    /// <summary>Looks up an asset by its kind given as a type (for the scene loader).</summary>
    public bool TryResolve(Type kind, string name, out object asset) => _assets.TryGetValue((kind, name), out asset!);

    /// <summary>Reads every WAV file in a folder as an audio clip named after the file (any thread: nothing is registered).</summary>
    public static AudioClip[] ReadAudioFolder(string folder) =>
        Directory.Exists(folder) ? Array.ConvertAll(Directory.GetFiles(folder, "*.wav"), AudioClip.FromWavFile) : [];
}
