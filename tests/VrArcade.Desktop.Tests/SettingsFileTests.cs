/*
 * Round-trips desktop settings through real files in a temporary folder and checks what damaged
 * content costs. Most tests write JSON by hand, load it with SettingsFile.Load and a GameLog, then
 * compare the loaded values, the warnings logged and what is left on disk. Several go on to save
 * the loaded object to the same path, since an entry that could not be used has to come through
 * that save. The last test compares the quick read of the window size with a full load.
 */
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
        // The test does not create the profiles folder, so Save has to manage without it.
        string path = Path.Combine(folder.Path, "profiles", "p.settings.json");
        var settings = new DesktopSettings { WindowWidth = 1600, WindowHeight = 900, Fullscreen = true, MusicVolume = 0.25f, MouseSensitivity = 0.4f, VoiceMicrophoneOn = false };
        settings.Keys.Teleport = Key.F;
        settings.VoicePlayerVolumes["Kiwi"] = 0.4f;

        Assert.True(SettingsFile.Save(path, settings, new GameLog()));
        DesktopSettings loaded = SettingsFile.Load(path, new GameLog());

        // The key is stored as its name, not as a number, and with a space after the colon.
        Assert.Contains("\"Teleport\": \"F\"", File.ReadAllText(path));
        Assert.Equal((1600, 900, true, 0.25f, 0.4f), (loaded.WindowWidth, loaded.WindowHeight, loaded.Fullscreen, loaded.MusicVolume, loaded.MouseSensitivity));
        Assert.Equal(Key.F, loaded.Keys.Teleport);
        // MoveForward was not set above, so W is the default binding coming back unchanged.
        Assert.Equal(Key.W, loaded.Keys.MoveForward);
        Assert.False(loaded.VoiceMicrophoneOn);
        Assert.Equal(0.4f, Assert.Single(loaded.VoicePlayerVolumes, p => p.Key == "Kiwi").Value);
        // A finished save leaves no temporary file beside the settings.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    /// <summary>
    /// The wrong keys are a name the file format does not know (the hints show Esc, but the key is
    /// named Escape), numbers no key has, and None. Each falls back to the default of that binding
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("\"Pause\": \"Esc\"", "Keys.Pause", Key.Escape)]
    [InlineData("\"Pause\": 999", "Keys.Pause", Key.Escape)]
    [InlineData("\"Grip\": -1", "Keys.Grip", Key.G)]
    [InlineData("\"Grip\": \"None\"", "Keys.Grip", Key.G)]
    public void A_wrong_key_costs_that_entry_only_and_is_written_back_as_it_was(string wrong, string named, Key fallback)
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "p.settings.json");
        // The wrong entry stands between two good ones, so a reader that gave up at it would lose
        // Help.
        string text = "{ \"WindowWidth\": 1500, \"MusicVolume\": 0.3, \"Keys\": { \"Teleport\": \"F\", " + wrong + ", \"Help\": \"F2\" } }";
        File.WriteAllText(path, text);
        var log = new GameLog();

        DesktopSettings loaded = SettingsFile.Load(path, log);

        Assert.Equal((1500, 0.3f, Key.F, Key.F2), (loaded.WindowWidth, loaded.MusicVolume, loaded.Keys.Teleport, loaded.Keys.Help));
        Assert.Equal(fallback, named == "Keys.Pause" ? loaded.Keys.Pause : loaded.Keys.Grip);
        LogLine warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        // The warning gives the path of the entry in quotes, such as "Keys.Grip", so the player
        // can find it.
        Assert.Contains('"' + named + '"', warning.Text);

        // On exit the settings are saved: the rest and the wrong entry itself stay.
        loaded.WindowHeight = 800;
        Assert.True(SettingsFile.Save(path, loaded, log));
        string saved = File.ReadAllText(path);
        // Spaces after colons are taken out on both sides, so "Grip": -1 and "Grip":-1 count as
        // the same text.
        Assert.Contains(wrong.Replace(": ", ":"), saved.Replace(": ", ":"));
        Assert.DoesNotContain("Refused", saved);
        // The saved file still holds the wrong entry, and loading it again must still give the
        // good values and the new height.
        DesktopSettings again = SettingsFile.Load(path, new GameLog());
        Assert.Equal((1500, 800, 0.3f, Key.F, Key.F2), (again.WindowWidth, again.WindowHeight, again.MusicVolume, again.Keys.Teleport, again.Keys.Help));
    }

    /// <summary>
    /// The three cases are a word where a number belongs, a number where the key bindings belong,
    /// and a name that is no setting.
    /// </summary>
    [Theory]
    [InlineData("{\"MasterVolume\": \"loud\", \"MusicVolume\": 0.5}", "MasterVolume")]
    [InlineData("{\"Keys\": 3, \"MusicVolume\": 0.5}", "Keys")]
    [InlineData("{\"MusicVolume\": 0.5, \"Mystery\": true}", "Mystery")]
    public void Other_wrong_entries_are_named_and_the_rest_is_kept(string text, string named)
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "p.settings.json");
        File.WriteAllText(path, text);
        var log = new GameLog();

        DesktopSettings loaded = SettingsFile.Load(path, log);

        // A master volume of 1 and G for Grip are the defaults, which hold in each case, while the
        // 0.5 is read whether it stands before or after the wrong entry.
        Assert.Equal((0.5f, 1f, Key.G), (loaded.MusicVolume, loaded.MasterVolume, loaded.Keys.Grip));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains('"' + named + '"'));
        SettingsFile.Save(path, loaded, log);
        Assert.Contains(named, File.ReadAllText(path));
    }

    [Fact]
    public void Wild_values_are_brought_into_range_quietly()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "p.settings.json");
        File.WriteAllText(path, "{\"MasterVolume\": 7, \"WindowWidth\": 5, \"Keys\": null, \"VoicePlayerVolumes\": {\"Kiwi\": 7, \"\": 0.5}}");
        var log = new GameLog();

        DesktopSettings loaded = SettingsFile.Load(path, log);

        // The volume of 7 comes down to 1, the width of 5 goes up to 320, and null for Keys gives
        // the default bindings.
        Assert.Equal((1f, 320, Key.G), (loaded.MasterVolume, loaded.WindowWidth, loaded.Keys.Grip));
        Assert.Equal(1f, Assert.Single(loaded.VoicePlayerVolumes, p => p.Key == "Kiwi").Value);
        // The volume under an empty player name is dropped, which leaves Kiwi alone.
        Assert.Single(loaded.VoicePlayerVolumes);
        // A value of the right type but out of range is corrected without a warning, unlike an
        // entry of the wrong type.
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The texts are broken JSON, valid JSON that is not an object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_file_that_cannot_be_read_is_moved_aside_and_never_overwritten(string text)
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "p.settings.json");
        File.WriteAllText(path, text);
        var log = new GameLog();

        DesktopSettings loaded = SettingsFile.Load(path, log);
        // Loading has already moved the bad file away, so this save writes a new one instead of
        // replacing the player's text.
        SettingsFile.Save(path, loaded, log);

        Assert.Equal(Key.G, loaded.Keys.Grip);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("moved aside"));
        // The end of the name varies, so the file is found by pattern; its content must be exactly
        // what was written.
        string aside = Assert.Single(Directory.GetFiles(folder.Path, "p.settings.json.damaged-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal(Key.G, SettingsFile.Load(path, new GameLog()).Keys.Grip);
    }

    [Fact]
    public void A_folder_where_the_file_should_be_is_a_warning_and_the_settings_stay_in_memory()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "p.settings.json");
        // A folder under the file's name makes both reading and writing fail, whatever rights the
        // test runs with.
        Directory.CreateDirectory(path);
        var log = new GameLog();
        DesktopSettings settings = SettingsFile.Load(path, log);

        settings.MusicVolume = 0.1f;
        Assert.False(SettingsFile.Save(path, settings, log));
        // The second failure is here to show that the warning is logged once and not at each save.
        Assert.False(SettingsFile.Save(path, settings, log));

        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("could not be written"));
        Assert.Equal(0.1f, settings.MusicVolume);
        Assert.True(Directory.Exists(path));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    /// <summary>
    /// The cases are no file, plain numbers, comments with a trailing comma, wrong types, numbers
    /// out of range, and an array. In the third, the 900 inside Keys must not be taken for the
    /// window's width, which is 2000.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"WindowWidth\": 1024, \"WindowHeight\": 600}")]
    [InlineData("// a player's own\n{ \"Keys\": { \"WindowWidth\": 900 }, \"WindowHeight\": 610, /* wide */ \"WindowWidth\": 2000, }")]
    [InlineData("{\"WindowWidth\": \"1024\", \"WindowHeight\": 600.5, \"Mystery\": [1, {\"WindowWidth\": 5}]}")]
    [InlineData("{\"WindowWidth\": 99999, \"WindowHeight\": -3}")]
    [InlineData("[1024, 600]")]
    public void The_quick_read_of_the_window_size_gives_what_loading_gives(string? text)
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "p.settings.json");
        if (text is not null)
        {
            File.WriteAllText(path, text);
        }

        // The quick read goes first because loading may move the file aside, as it does with an
        // array.
        Launch.WindowSize peeked = SettingsFile.PeekWindowSize(path);
        DesktopSettings loaded = SettingsFile.Load(path, new GameLog());

        Assert.Equal((loaded.WindowWidth, loaded.WindowHeight), (peeked.Width, peeked.Height));
    }
}
