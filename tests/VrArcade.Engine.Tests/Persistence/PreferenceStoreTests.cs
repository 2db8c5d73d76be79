using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Persistence;

namespace VrArcade.Engine.Tests.Persistence;

public sealed class PreferenceStoreTests : IDisposable
{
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
        Assert.Equal(content, File.ReadAllText(aside));
        store.SetInt("a", 1);
        store.Flush();
        Assert.Equal(1, PreferenceStore.Open(FilePath, log).GetInt("a"));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
