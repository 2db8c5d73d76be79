/*
 * Points a log at a file that cannot be written, then makes it writable, and checks that no line
 * was lost and that the trouble was reported once. A manual clock moves the time on between
 * attempts.
 */
using VrArcade.Engine.Diagnostics;

namespace VrArcade.Engine.Tests.Diagnostics;

public sealed class GameLogTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("log").FullName;

    [Fact]
    public void A_full_disk_costs_one_warning_and_the_lines_reach_the_file_once_it_can_be_written()
    {
        string path = Path.Combine(_folder, "p.log");
        // Every write to /dev/full fails as on a full disk.
        File.CreateSymbolicLink(path, "/dev/full");
        var clock = new ManualClock();
        using var log = new GameLog();
        log.AddFile(path, clock);

        log.Info("first line");
        log.Info("second line");
        clock.Advance(TimeSpan.FromSeconds(10));
        log.Info("third line");

        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        // Three lines of information and the one warning.
        Assert.Equal(4, log.Lines.Count);

        // Removes the link and not the device, so the next attempt can create an ordinary file.
        File.Delete(path);
        clock.Advance(TimeSpan.FromSeconds(10));
        log.Info("fourth line");
        string[] written = File.ReadAllLines(path);
        Assert.Equal(["first line", "second line", "third line", "fourth line"], written.Where(l => !l.StartsWith("warning", StringComparison.Ordinal)));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
