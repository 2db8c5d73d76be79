/*
 * Starts the program headless in processes of their own, each played by a YAML script, against a
 * RoomServer that runs inside the test. The first client must be in the box room before the second
 * starts, so that the second finds that room instead of making another. Client gathers the console
 * lines as they come, and OnlineSteps then checks that the expected ones appear in order. A
 * separate test loads the scripts of the docs and needs neither server nor process.
 */
using System.Diagnostics;
using System.Net;
using VrArcade.Desktop.Online;
using VrArcade.Desktop.Scripting;
using VrArcade.Net;
using VrArcade.Net.Server;
using VrArcade.Net.Settings;

namespace VrArcade.Desktop.Tests.Online;

/// <summary>The real program, as separate processes with scripts, against a room server on loopback.</summary>
public class ScriptedClientsTests
{
    // The waits are generous: on a busy machine a program takes long to start, and the other waits for it meanwhile.
    private const string JoinBox = """
        - press: Login Canvas/Options Panel/Name Button
        - press: Login Canvas/Name Panel/Connect Button
        - log: "Joined the Lobby."
          within: 60
        - press: Map Board/Box/Multiplayer/Enter Button
        - log: "Joined room with the map: box"
          within: 60
        """;

    [Fact]
    public void Two_headless_players_with_scripts_meet_in_the_same_box_world()
    {
        using var data = new TempFolder();
        // The server takes its settings from the file beside the tests.
        var values = SettingsFile.Read(Path.Combine(AppContext.BaseDirectory, OnlineLink.SettingsFileName));
        using var server = new RoomServer(ServerSettings.FromValues(values), new QuietLog());
        // Port 0 lets the system choose, and server.Port then tells the clients which it is. The
        // server runs threaded because nothing in the test polls it.
        server.Start(IPAddress.Loopback, 0, threaded: true);
        // JoinBox ends without a line break, so each addition begins with one. Ana stays until she
        // sees Kiwi arrive, with a long wait that spans the start of Kiwi's program; Kiwi leaves
        // shortly after joining.
        string ana = Write(data, "ana.yaml", JoinBox + "\n- log: \"Kiwi joined to: Player count: 2\"\n  within: 150\n- quit\n");
        string kiwi = Write(data, "kiwi.yaml", JoinBox + "\n- quit:\n  after: 2\n");

        using var first = Client.Start(data.Path, server.Port, "Ana", ana);
        // Without this wait both could look for a match before a room exists, and each would
        // create its own.
        first.WaitForLine("Joined room with the map: box");
        using var second = Client.Start(data.Path, server.Port, "Kiwi", kiwi);

        Assert.Equal(0, second.WaitForExit());
        Assert.Equal(0, first.WaitForExit());
        // Single also checks that the first client created just one room. What follows the prefix
        // is the room's name, which both players' lines must contain.
        string room = first.Lines.Single(l => l.StartsWith("A room is created with the name: ", StringComparison.Ordinal))["A room is created with the name: ".Length..];
        // "No match found" and a count of 1 show that Ana opened the room; Kiwi's list below has a
        // count of 2 in the same room.
        OnlineSteps(first.Lines, "Connected to Master Server with player name: Ana", "Joined the Lobby.", "No match found",
            "The Local player: AnaJoined to" + room + "Player count1", "Joined room with the map: box", "Kiwi joined to: Player count: 2");
        OnlineSteps(second.Lines, "Connected to Master Server with player name: Kiwi", "Joined the Lobby.",
            "The Local player: KiwiJoined to" + room + "Player count2", "Joined room with the map: box");
    }

    [Fact]
    public void The_scripts_of_the_docs_are_valid()
    {
        string docs = Path.Combine(AppContext.BaseDirectory, "docs-scripts");
        string[] scripts = Directory.GetFiles(docs, "*.yaml");
        // Assert.All passes on an empty list, so without this line a missing set of scripts would
        // go unnoticed.
        Assert.NotEmpty(scripts);
        Assert.All(scripts, s => Assert.NotEmpty(PlayScript.Load(s).Steps));
    }

    /// <summary>
    /// Expects whole lines in this order, with any others allowed between them. Each search starts
    /// after the last hit: a match at index 4 makes the next begin at 5, so a line expected twice
    /// has to occur twice.
    /// </summary>
    private static void OnlineSteps(IReadOnlyList<string> lines, params string[] expected)
    {
        int at = 0;
        foreach (string line in expected)
        {
            int found = -1;
            for (int i = at; i < lines.Count && found < 0; i++)
            {
                found = lines[i] == line ? i : -1;
            }
            Assert.True(found >= 0, $"'{line}' missing after line {at} in:\n{string.Join("\n", lines)}");
            at = found + 1;
        }
    }

    private static string Write(TempFolder folder, string name, string text)
    {
        string path = Path.Combine(folder.Path, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>One headless program with its output read line by line as it comes.</summary>
    private sealed class Client : IDisposable
    {
        /// <summary>
        /// Longer than the 200 given as --seconds, so that the program's own limit can end a run
        /// before this one does.
        /// </summary>
        private static readonly TimeSpan Patience = TimeSpan.FromSeconds(240);
        private readonly Process _process;
        private readonly List<string> _lines = [];
        private readonly StringWriter _errors = new();

        private Client(Process process)
        {
            _process = process;
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    // The callback runs on another thread than the test, so the list is touched
                    // only under this lock.
                    lock (_lines)
                    {
                        _lines.Add(e.Data);
                    }
                }
            };
            _process.ErrorDataReceived += (_, e) =>
            {
                lock (_errors)
                {
                    _errors.WriteLine(e.Data);
                }
            };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (_lines)
                {
                    // A copy, so that callers can search or join the lines while new ones still
                    // arrive.
                    return _lines.ToList();
                }
            }
        }

        public static Client Start(string dataFolder, int port, string nickname, string script)
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Both clients share one data folder, so the nickname in lower case gives each a
            // profile of its own: "Ana" plays in "ana".
            foreach (string a in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "VrArcade.dll"), "--headless", "--seconds", "200", "--server", $"127.0.0.1:{port}",
                "--profile", nickname.ToLowerInvariant(), "--nickname", nickname, "--script", script, "--scene", "Login",
            })
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["XDG_DATA_HOME"] = dataFolder;
            return new Client(Process.Start(start)!);
        }

        public void WaitForLine(string line)
        {
            var watch = Stopwatch.StartNew();
            while (!Lines.Contains(line))
            {
                // Lines is read a second time after the exit check, so a line that came in since
                // the loop condition still counts.
                Assert.False(_process.HasExited && !Lines.Contains(line), $"the program ended without '{line}':\n{string.Join("\n", Lines)}\n{_errors}");
                Assert.True(watch.Elapsed < Patience, $"no '{line}' within {Patience.TotalSeconds} s:\n{string.Join("\n", Lines)}");
                Thread.Sleep(20);
            }
        }

        public int WaitForExit()
        {
            if (!_process.WaitForExit(Patience))
            {
                _process.Kill(entireProcessTree: true);
                // The process is killed before the failure is raised, so a hung program does not
                // outlive the test.
                Assert.Fail($"the program did not end within {Patience.TotalSeconds} s:\n{string.Join("\n", Lines)}");
            }
            // The wait with a time limit may return before the last output has been handled; this
            // one returns after it, so Lines is complete for the checks that follow.
            _process.WaitForExit();
            // A code other than 0 fails here, where the output can be shown, so callers only ever
            // receive 0.
            Assert.True(_process.ExitCode == 0, $"exit code {_process.ExitCode}:\n{_errors}\n{string.Join("\n", Lines)}");
            return _process.ExitCode;
        }

        public void Dispose()
        {
            // Still running here means that the test failed midway; the program is then ended with
            // its children before the handle is released.
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }

    /// <summary>
    /// The server wants a log; its messages are dropped, since the test judges only what the
    /// clients print.
    /// </summary>
    private sealed class QuietLog : IServiceLog
    {
        public void Write(ServiceLogLevel level, string message)
        {
        }
    }
}
