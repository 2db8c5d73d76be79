using Raylib_cs;
using VrArcade.Engine.Diagnostics;

namespace VrArcade.Desktop.Rendering;

/// <summary>
/// Textures from the game's assets folder, loaded on first use by name ("Wood" or "Wood.png") and
/// kept until disposed. Names come from scene files, so only plain file names inside the folder are accepted.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private static readonly string[] Extensions = { "", ".png", ".jpg", ".bmp", ".tga" };

    private readonly string? _root;
    private readonly GameLog _log;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public TextureCache(string? assetsFolder, GameLog log)
    {
        _root = assetsFolder is null ? null : Path.GetFullPath(assetsFolder);
        _log = log;
    }

    /// <summary>The texture of that name, or null when there is no such image (warned about once).</summary>
    public Texture2D? Get(string name)
    {
        if (!_textures.TryGetValue(name, out Texture2D? texture))
        {
            texture = Load(name);
            _textures.Add(name, texture);
        }
        return texture;
    }

    public void Dispose()
    {
        foreach (Texture2D? texture in _textures.Values)
        {
            if (texture is { } t)
            {
                Raylib.UnloadTexture(t);
            }
        }
        _textures.Clear();
    }

    private unsafe Texture2D? Load(string name)
    {
        string? path = Resolve(name);
        if (path is null)
        {
            _log.Warning($"Texture '{name}' was not found in the assets folder.");
            return null;
        }
        Image image = Raylib.LoadImage(path);
        if (image.Data == null)
        {
            _log.Warning($"Texture '{name}' could not be loaded.");
            return null;
        }
        // The mipmaps are made here rather than by the GL: the software renderer builds its
        // mipmap pipeline at the first request, which held up the first frame by about 70 ms.
        Image withMipmaps = Mipmaps.Of(image);
        Raylib.UnloadImage(image);
        Texture2D texture = Raylib.LoadTextureFromImage(withMipmaps);
        Raylib.UnloadImage(withMipmaps);
        if (texture.Id == 0)
        {
            _log.Warning($"Texture '{name}' could not be loaded.");
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    private string? Resolve(string name)
    {
        if (_root is null || name.Length == 0 || name.AsSpan().IndexOfAny('/', '\\') >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            return null;
        }
        foreach (string extension in Extensions)
        {
            string path = Path.GetFullPath(Path.Combine(_root, name + extension));
            if (path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }
}
