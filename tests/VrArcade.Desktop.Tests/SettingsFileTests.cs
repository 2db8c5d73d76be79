using VrArcade.Desktop.Settings;
using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Input;

namespace VrArcade.Desktop.Tests;

public class SettingsFileTests
{
    [Fact]
    public void Settings_survive_a_save_and_keys_are_written_by_name()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "profiles", "p.settings.json");
        var settings = new DesktopSettings { WindowWidth = 1600, WindowHeight = 900, Fullscreen = true, MusicVolume = 0.25f, MouseSensitivity = 0.4f };
        settings.Keys.Teleport = Key.F;

        SettingsFile.Save(path, settings);
        DesktopSettings loaded = SettingsFile.Load(path, new GameLog());

        Assert.Contains("\"Teleport\": \"F\"", File.ReadAllText(path));
        Assert.Equal((1600, 900, true, 0.25f, 0.4f), (loaded.WindowWidth, loaded.WindowHeight, loaded.Fullscreen, loaded.MusicVolume, loaded.MouseSensitivity));
        Assert.Equal(Key.F, loaded.Keys.Teleport);
        Assert.Equal(Key.W, loaded.Keys.MoveForward);
    }

    [Theory]
    [InlineData("{ not json", true)]
    [InlineData("{\"Keys\": {\"Grip\": \"NoSuchKey\"}}", true)]
    [InlineData("{\"MasterVolume\": 7, \"WindowWidth\": 5, \"Keys\": null}", false)]
    public void A_damaged_or_wild_file_gives_usable_settings(string text, bool warns)
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "p.settings.json");
        File.WriteAllText(path, text);
        var log = new GameLog();

        DesktopSettings loaded = SettingsFile.Load(path, log);

        Assert.InRange(loaded.MasterVolume, 0f, 1f);
        Assert.InRange(loaded.WindowWidth, 320, 16384);
        Assert.Equal(Key.G, loaded.Keys.Grip);
        Assert.Equal(warns, log.Lines.Any(l => l.Level == LogLevel.Warning));
    }
}
