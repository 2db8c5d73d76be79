using System.Text.Json;
using VrArcade.Engine.Diagnostics;

namespace VrArcade.Engine.Persistence;

/// <summary>
/// Persistent key-value store of 32-bit integers and strings, one file per profile. Absent keys
/// read as 0 and "". Changes are written at the end of the frame in which they happen, through a
/// temporary file and a rename, so a crash never leaves half a file. A damaged file is moved aside
/// and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly GameLog? _log;
    private bool _dirty;

    private PreferenceStore(string? path, GameLog? log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>A store that lives only in memory (tests, throwaway runs).</summary>
    public static PreferenceStore InMemory() => new(null, null);

    /// <summary>Opens the store kept in <paramref name="path"/>; a missing file is an empty store.</summary>
    public static PreferenceStore Open(string path, GameLog log)
    {
        var store = new PreferenceStore(path, log);
        store.Load();
        return store;
    }

    public string? FilePath => _path;

    public int GetInt(string key) => _ints.TryGetValue(key, out int value) ? value : 0;

    public string GetString(string key) => _strings.TryGetValue(key, out string? value) ? value : "";

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _strings[key] = value;
        _dirty = true;
    }

    /// <summary>Writes pending changes to disk; the host calls it at the end of every frame and on shutdown.</summary>
    public void Flush()
    {
        if (!_dirty || _path is null)
        {
            _dirty = false;
            return;
        }
        _dirty = false;
        string? folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        string temporary = _path + ".tmp";
        using (FileStream stream = File.Create(temporary))
        {
            JsonSerializer.Serialize(stream, new StoredPreferences { Ints = _ints, Strings = _strings }, PreferenceJson.Default.StoredPreferences);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, _path, overwrite: true);
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path))
        {
            return;
        }
        try
        {
            using FileStream stream = File.OpenRead(_path);
            StoredPreferences stored = JsonSerializer.Deserialize(stream, PreferenceJson.Default.StoredPreferences)
                ?? throw new JsonException("the file holds no preferences");
            foreach (KeyValuePair<string, int> pair in stored.Ints ?? new())
            {
                _ints[pair.Key] = pair.Value;
            }
            foreach (KeyValuePair<string, string> pair in stored.Strings ?? new())
            {
                _strings[pair.Key] = pair.Value ?? "";
            }
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            _ints.Clear();
            _strings.Clear();
            string aside = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(_path, aside, overwrite: true);
            _log?.Warning($"Preference file {_path} could not be read ({e.Message}); moved aside to {aside}, starting empty.");
        }
    }
}

internal sealed class StoredPreferences
{
    public Dictionary<string, int>? Ints { get; set; }

    public Dictionary<string, string>? Strings { get; set; }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(StoredPreferences))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class PreferenceJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
