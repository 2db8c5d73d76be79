using System.Text.Json;
using VrArcade.Engine.Diagnostics;

namespace VrArcade.Engine.Persistence;

/// <summary>
/// Persistent key-value store of 32-bit integers and strings, one file per profile. Absent keys
/// read as 0 and "". Changes are written at the end of the frame in which they happen, through a
/// temporary file and a rename, so a crash never leaves half a file. A damaged file is moved aside
/// and the store starts empty. When the file cannot be written the values stay in memory, with
/// one warning, and the write is tried again a few seconds later.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(5);

    private readonly string? _path;
    private readonly GameLog? _log;
    private readonly TimeProvider _clock;
    private bool _dirty;
    private bool _writes;
    private bool _failing;
    private DateTimeOffset _retryAt;

    private PreferenceStore(string? path, GameLog? log, TimeProvider? clock, bool writes)
    {
        _path = path;
        _log = log;
        _clock = clock ?? TimeProvider.System;
        _writes = writes && path is not null;
    }

    /// <summary>A store that lives only in memory (tests, throwaway runs).</summary>
    public static PreferenceStore InMemory() => new(null, null, null, writes: false);

    /// <summary>Opens the store kept in <paramref name="path"/>; a missing file is an empty store.</summary>
    /// <param name="clock">Times the retries after a failed write.</param>
    public static PreferenceStore Open(string path, GameLog log, TimeProvider? clock = null)
    {
        var store = new PreferenceStore(path, log, clock, writes: true);
        store.Load();
        return store;
    }

    /// <summary>A store that starts with what <paramref name="path"/> holds and never writes it (a bot playing on a player's profile).</summary>
    public static PreferenceStore ReadOnly(string path, GameLog log)
    {
        var store = new PreferenceStore(path, log, null, writes: false);
        store.Load();
        return store;
    }

    /// <summary>True while changes wait in memory because the file cannot be written.</summary>
    public bool IsFailing => _failing;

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
        if (!_dirty || !_writes)
        {
            _dirty = false;
            return;
        }
        if (_failing && _clock.GetUtcNow() < _retryAt)
        {
            return;
        }
        try
        {
            AtomicFile.Write(_path!, stream =>
                JsonSerializer.Serialize(stream, new StoredPreferences { Ints = _ints, Strings = _strings }, PreferenceJson.Default.StoredPreferences));
            _dirty = false;
            if (_failing)
            {
                _failing = false;
                _log?.Info($"Preference file {_path} written again.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _retryAt = _clock.GetUtcNow() + RetryAfter;
            if (!_failing)
            {
                _failing = true;
                _log?.Warning($"Preference file {_path} could not be written ({e.Message}); the game goes on, keeps the values in memory and tries again.");
            }
        }
    }

    private void Load()
    {
        if (_path is null)
        {
            return;
        }
        try
        {
            if (!File.Exists(_path))
            {
                return;
            }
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
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            _ints.Clear();
            _strings.Clear();
            MoveAside(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable, not damaged: never write over what may still be a player's scores.
            _writes = false;
            _log?.Warning($"Preference file {_path} could not be read ({e.Message}); this run starts empty and does not write it.");
        }
    }

    private void MoveAside(string why)
    {
        if (!_writes)
        {
            _log?.Warning($"Preference file {_path} could not be read ({why}); this run starts empty and leaves it as it is.");
            return;
        }
        try
        {
            string aside = AtomicFile.MoveAside(_path!);
            _log?.Warning($"Preference file {_path} could not be read ({why}); moved aside to {aside}, starting empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writes = false;
            _log?.Warning($"Preference file {_path} could not be read ({why}) nor moved aside ({e.Message}); this run starts empty and does not write it.");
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
