namespace VrArcade.Desktop.Tests;

public class ProgramTests
{
    [Fact]
    public void A_headless_run_prints_the_log_and_ends_by_itself()
    {
        using var data = new TempFolder();
        ProgramRun run = ProgramRun.Start(data.Path, onScreen: false, "--headless", "--scene", "DesktopDemo", "--seconds", "2");

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains("ran 2 s of game time in 100 frames", run.Output);
        Assert.True(File.Exists(Path.Combine(data.Path, "VrArcade", "profiles", "default.log")));
    }

    [Theory]
    [InlineData("--scene NoSuchScene --headless --seconds 1", "is not in the scene catalogue")]
    [InlineData("--windowed huge", "--windowed expects WIDTHxHEIGHT")]
    public void The_program_answers_bad_values_with_exit_code_2(string commandLine, string expected)
    {
        using var data = new TempFolder();
        ProgramRun run = ProgramRun.Start(data.Path, onScreen: false, commandLine.Split(' '));

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(expected, run.Error);
    }
}
