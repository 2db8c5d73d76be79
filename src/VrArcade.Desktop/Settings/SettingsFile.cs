using System.Text.Json;
using System.Text.Json.Serialization;
using VrArcade.Engine.Diagnostics;

namespace VrArcade.Desktop.Settings;

/// <summary>Reads and writes <see cref="DesktopSettings"/> as JSON. A file that cannot be read gives the defaults and a warning, never a crash.</summary>
public static class SettingsFile
{
    public static DesktopSettings Load(string path, GameLog log)
    {
        if (!File.Exists(path))
        {
            return new DesktopSettings();
        }
        try
        {
            using FileStream stream = File.OpenRead(path);
            DesktopSettings settings = JsonSerializer.Deserialize(stream, SettingsJson.Default.DesktopSettings) ?? new DesktopSettings();
            settings.Clamp();
            return settings;
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            log.Warning($"Settings file {path} could not be read ({e.Message}); using the defaults.");
            return new DesktopSettings();
        }
    }

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half a file.</summary>
    public static void Save(string path, DesktopSettings settings)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        string temporary = path + ".tmp";
        using (FileStream stream = File.Create(temporary))
        {
            JsonSerializer.Serialize(stream, settings, SettingsJson.Default.DesktopSettings);
        }
        File.Move(temporary, path, overwrite: true);
    }
}

[JsonSerializable(typeof(DesktopSettings))]
[JsonSourceGenerationOptions(WriteIndented = true, UseStringEnumConverter = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
internal sealed partial class SettingsJson : JsonSerializerContext
{
}
