using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Input;
using VrArcade.Engine.Persistence;

namespace VrArcade.Desktop.Settings;

/// <summary>
/// Reads and writes <see cref="DesktopSettings"/> as JSON, entry by entry: a wrong value costs that
/// entry only (its default, a warning naming it) and is written back as it was, so a typo is
/// never lost. A file that cannot be read at all is moved aside and the defaults are used; when it
/// cannot even be moved, the settings are not saved over it.
/// </summary>
public static class SettingsFile
{
    private static readonly JsonSerializerOptions Options = SettingsJson.Default.Options;

    public static DesktopSettings Load(string path, GameLog log)
    {
        var settings = new DesktopSettings();
        JsonObject? root;
        try
        {
            if (!File.Exists(path))
            {
                return settings;
            }
            root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
            if (root is null)
            {
                throw new JsonException("the file holds no settings object");
            }
        }
        catch (JsonException e)
        {
            MoveAside(path, settings, log, e.Message);
            return settings;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Settings file {path} could not be read ({e.Message}); using the defaults and leaving the file as it is.");
            settings.Unsaved = true;
            return settings;
        }
        settings.Original = root;
        ReadEntries(root, settings, SettingsJson.Default.DesktopSettings.Properties, "", settings, log, path);
        if (root[nameof(DesktopSettings.Keys)] is JsonObject keys)
        {
            ReadEntries(keys, settings.Keys, SettingsJson.Default.KeyBindings.Properties, nameof(DesktopSettings.Keys) + ".", settings, log, path);
        }
        else if (root[nameof(DesktopSettings.Keys)] is JsonNode wrong)
        {
            Reject(settings, log, path, nameof(DesktopSettings.Keys), wrong, "not a table of keys");
        }
        settings.Clamp();
        return settings;
    }

    /// <summary>
    /// The window size <see cref="Load"/> would give, read quickly and with nothing written or told,
    /// so that the window can start opening before the settings are loaded. A file out of the plain
    /// gives the defaults; the caller compares with what <see cref="Load"/> gives in the end.
    /// </summary>
    public static Launch.WindowSize PeekWindowSize(string path)
    {
        var settings = new DesktopSettings();
        try
        {
            if (!File.Exists(path))
            {
                return new Launch.WindowSize(settings.WindowWidth, settings.WindowHeight);
            }
            var reader = new Utf8JsonReader(File.ReadAllBytes(path), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
            {
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    bool width = reader.ValueTextEquals(nameof(DesktopSettings.WindowWidth));
                    bool height = !width && reader.ValueTextEquals(nameof(DesktopSettings.WindowHeight));
                    reader.Read();
                    if ((width || height) && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int pixels))
                    {
                        if (width)
                        {
                            settings.WindowWidth = pixels;
                        }
                        else
                        {
                            settings.WindowHeight = pixels;
                        }
                    }
                    reader.Skip();
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Load tells what is wrong; the size guessed here is then checked against it.
        }
        settings.Clamp();
        return new Launch.WindowSize(settings.WindowWidth, settings.WindowHeight);
    }

    /// <summary>
    /// Writes through a temporary file and a rename, so a crash never leaves half a file. Entries
    /// that were refused at load and not changed since go back as they were. An I/O fault is a
    /// warning (the settings stay in memory); false when nothing was written.
    /// </summary>
    public static bool Save(string path, DesktopSettings settings, GameLog log)
    {
        if (settings.Unsaved)
        {
            return false;
        }
        JsonObject written = JsonSerializer.SerializeToNode(settings, SettingsJson.Default.DesktopSettings)!.AsObject();
        foreach (DesktopSettings.RefusedEntry refused in settings.Refused)
        {
            JsonObject table = refused.Name.StartsWith(nameof(DesktopSettings.Keys) + ".", StringComparison.Ordinal)
                ? (JsonObject)written[nameof(DesktopSettings.Keys)]!
                : written;
            string name = refused.Name[(refused.Name.LastIndexOf('.') + 1)..];
            if (table == written && name == nameof(DesktopSettings.Keys))
            {
                continue;
            }
            if (table[name]?.ToJsonString() == refused.Fallback)
            {
                table[name] = refused.Value.DeepClone();
            }
        }
        // Entries this version does not know (a newer version's, a typo in a name) stay too.
        if (settings.Original is { } original)
        {
            foreach (KeyValuePair<string, JsonNode?> pair in original)
            {
                if (!written.ContainsKey(pair.Key))
                {
                    written[pair.Key] = pair.Value?.DeepClone();
                }
            }
        }
        try
        {
            AtomicFile.Write(path, stream =>
            {
                using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                written.WriteTo(writer);
            });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!settings.SaveFailed)
            {
                log.Warning($"Settings file {path} could not be written ({e.Message}); the settings stay as they are for this run.");
                settings.SaveFailed = true;
            }
            return false;
        }
    }

    private static void ReadEntries(JsonObject table, object target, IList<JsonPropertyInfo> properties, string prefix, DesktopSettings settings, GameLog log, string path)
    {
        foreach (KeyValuePair<string, JsonNode?> pair in table)
        {
            JsonPropertyInfo? property = Find(properties, pair.Key);
            if (property is null)
            {
                log.Warning($"Settings file {path}: unknown entry \"{prefix}{pair.Key}\" is ignored.");
                continue;
            }
            if (property.PropertyType == typeof(KeyBindings))
            {
                continue;
            }
            string name = prefix + pair.Key;
            object? value;
            try
            {
                value = pair.Value?.Deserialize(property.PropertyType, Options);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                Reject(settings, log, path, name, pair.Value, "not a value of its kind", property.Get!(target));
                continue;
            }
            if (value is null || (value is Key key && (key == Key.None || !Enum.IsDefined(key))))
            {
                Reject(settings, log, path, name, pair.Value, value is Key ? "not a key" : "empty", property.Get!(target));
                continue;
            }
            property.Set!(target, value);
        }
    }

    private static JsonPropertyInfo? Find(IList<JsonPropertyInfo> properties, string name)
    {
        foreach (JsonPropertyInfo property in properties)
        {
            if (property.Name == name)
            {
                return property;
            }
        }
        return null;
    }

    private static void Reject(DesktopSettings settings, GameLog log, string path, string name, JsonNode? value, string why, object? fallback = null)
    {
        string shown = value?.ToJsonString() ?? "null";
        string fallbackJson = fallback is null ? "null" : JsonSerializer.Serialize(fallback, fallback.GetType(), Options);
        log.Warning($"Settings file {path}: \"{name}\": {shown} is {why}; using the default {fallbackJson}.");
        if (value is not null)
        {
            settings.Refused.Add(new DesktopSettings.RefusedEntry(name, value.DeepClone(), fallbackJson));
        }
    }

    private static void MoveAside(string path, DesktopSettings settings, GameLog log, string why)
    {
        try
        {
            string aside = AtomicFile.MoveAside(path);
            log.Warning($"Settings file {path} could not be read ({why}); moved aside to {aside}, using the defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Settings file {path} could not be read ({why}) nor moved aside ({e.Message}); using the defaults and leaving the file as it is.");
            settings.Unsaved = true;
        }
    }
}

[JsonSerializable(typeof(DesktopSettings))]
[JsonSourceGenerationOptions(WriteIndented = true, UseStringEnumConverter = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
internal sealed partial class SettingsJson : JsonSerializerContext
{
}
