/*
 * Checks a store of named values that is read from a file by Open, held in memory and written by
 * Flush. After the plain restart case come the failures: a damaged file, a file replaced while
 * someone reads it, a path that cannot be written, and a damaged file that cannot be moved aside.
 * Outcomes are read from a second store, the files in the folder and the log.
 */
using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Persistence;

namespace VrArcade.Engine.Tests.Persistence;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a
    /// folder, and Dispose removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("prefs").FullName;

    private string FilePath => Path.Combine(_folder, "profile.json");

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_as_defaults()
    {
        var log = new GameLog();
        PreferenceStore first = PreferenceStore.Open(FilePath, log);
        first.SetInt("HighScore", -14);
        first.SetString("EscenaAnterior", "GameScene ñ");
        first.Flush();

        PreferenceStore second = PreferenceStore.Open(FilePath, log);

        Assert.Equal(-14, second.GetInt("HighScore"));
        Assert.Equal("GameScene ñ", second.GetString("EscenaAnterior"));
        Assert.Equal(0, second.GetInt("Nothing"));
        Assert.Equal("", second.GetString("Nothing"));
        Assert.Empty(log.Lines);
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, an empty file, and sound JSON whose value has
    /// the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("{\"Ints\": {\"a\": \"text\"}}")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        var log = new GameLog();

        PreferenceStore store = PreferenceStore.Open(FilePath, log);

        Assert.Equal(0, store.GetInt("a"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("moved aside"));
        Assert.False(File.Exists(FilePath));
        string aside = Assert.Single(Directory.GetFiles(_folder, "profile.json.damaged-*"));
        // The old text must survive unchanged under the new name, so that nothing the player had
        // is lost.
        Assert.Equal(content, File.ReadAllText(aside));
        store.SetInt("a", 1);
        store.Flush();
        Assert.Equal(1, PreferenceStore.Open(FilePath, log).GetInt("a"));
    }

    [Fact]
    public void The_file_is_replaced_whole_so_a_reader_of_the_old_file_keeps_all_of_it()
    {
        var log = new GameLog();
        PreferenceStore store = PreferenceStore.Open(FilePath, log);
        // Makes the file far longer than the 100 characters read below and than the reader's
        // buffers, so the rest must still come from the disk after the replacement.
        for (int i = 0; i < 2000; i++)
        {
            store.SetInt("old" + i, i);
        }
        store.Flush();
        string old = File.ReadAllText(FilePath);
        // Sharing for delete lets the file be replaced on Windows while this reader holds it open.
        using var reader = new StreamReader(new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        char[] start = new char[100];
        reader.ReadBlock(start);

        PreferenceStore again = PreferenceStore.Open(FilePath, log);
        again.SetString("new", "value");
        again.Flush();

        // Writing into the existing file would make the tail read here differ from the old text.
        Assert.Equal(old, new string(start) + reader.ReadToEnd());
        Assert.Equal("value", PreferenceStore.Open(FilePath, log).GetString("new"));
        Assert.Equal([FilePath], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_folder_where_the_file_should_be_keeps_the_values_in_memory_with_one_warning_and_a_retry()
    {
        var clock = new ManualClock();
        var log = new GameLog();
        // A folder with the file's own name blocks the write while the rest of the path stays
        // usable.
        Directory.CreateDirectory(FilePath);
        PreferenceStore store = PreferenceStore.Open(FilePath, log, clock);

        store.SetInt("HighScore", 36);
        store.Flush();
        store.SetInt("HighScore", 54);
        store.Flush();
        // The store takes its time from this clock, so ten seconds pass without sleeping before
        // the next try.
        clock.Advance(TimeSpan.FromSeconds(10));
        store.Flush();

        Assert.Equal(54, store.GetInt("HighScore"));
        Assert.True(store.IsFailing);
        // Three flushes while the path is blocked must leave one warning, not one each.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("could not be written"));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));

        // The way is clear again: the next try writes what was kept.
        Directory.Delete(FilePath);
        clock.Advance(TimeSpan.FromSeconds(10));
        store.Flush();
        Assert.False(store.IsFailing);
        Assert.Equal(54, PreferenceStore.Open(FilePath, new GameLog()).GetInt("HighScore"));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_left_as_it_is()
    {
        File.WriteAllText(FilePath, "{ damaged");
        // Every name the file could be moved to is taken by a folder that is not empty.
        DateTime now = DateTime.UtcNow;
        // The name ends in the UTC time to the second, so the loop takes the 32 names from 2
        // seconds before now to 29 after, enough for Open to land on one of them.
        for (int s = -2; s < 30; s++)
        {
            string aside = FilePath + ".damaged-" + now.AddSeconds(s).ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            Directory.CreateDirectory(Path.Combine(aside, "full"));
        }
        var log = new GameLog();

        PreferenceStore store = PreferenceStore.Open(FilePath, log);
        store.SetInt("HighScore", 18);
        store.Flush();

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("nor moved aside"));
        Assert.Equal(18, store.GetInt("HighScore"));
        // The flush above must not overwrite the damaged file; the new value stays in memory only.
        Assert.Equal("{ damaged", File.ReadAllText(FilePath));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
