using System.Diagnostics;

namespace VrArcade.Desktop.Tests;

/// <summary>Starts the real program (beside the tests' own files) with a data folder of its own, and waits a bounded time for it.</summary>
internal sealed class ProgramRun
{
    // A bound for a hung program only: on a busy machine software rendering slows to a few frames a second, and a
    // run of 1,200 frames took 80 s and more beside another test run.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(240);

    public required int ExitCode { get; init; }

    public required string Output { get; init; }

    public required string Error { get; init; }

    /// <param name="dataFolder">Stands in for the user's data folder (profiles, settings, logs).</param>
    /// <param name="onScreen">Run under a virtual X screen of 1280x720 (or the display there is).</param>
    public static ProgramRun Start(string dataFolder, bool onScreen, params string[] args) =>
        Start(dataFolder, onScreen, new Dictionary<string, string?>(), args);

    /// <param name="environment">Variables to set for the program (null removes one).</param>
    public static ProgramRun Start(string dataFolder, bool onScreen, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        string program = Path.Combine(AppContext.BaseDirectory, "VrArcade.dll");
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (onScreen && FindOnPath("xvfb-run") is { } xvfb)
        {
            start.FileName = xvfb;
            // An authority file of the run's own: xvfb-run's temporary folder for one fails to go now and then when a
            // program exits at once on a busy machine, and xvfb-run then ends with 5 in place of the program's code.
            string authority = Path.Combine(dataFolder, "Xauthority");
            foreach (string a in new[] { "-a", "-f", authority, "-s", "-screen 0 1280x720x24", dotnet, program })
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            Assert.True(!onScreen || Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }, "Window tests need xvfb-run (apt-get install xvfb xauth) or a display.");
            start.FileName = dotnet;
            start.ArgumentList.Add(program);
        }
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["XDG_DATA_HOME"] = dataFolder;
        foreach ((string name, string? value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"VrArcade {string.Join(' ', args)} did not end within {Patience.TotalSeconds} s.");
        }
        process.WaitForExit();
        return new ProgramRun { ExitCode = process.ExitCode, Output = output.Result, Error = error.Result };
    }

    private static string? FindOnPath(string name)
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
