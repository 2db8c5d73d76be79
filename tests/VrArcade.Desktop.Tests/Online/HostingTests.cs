/*
 * Runs the built program twice under xvfb-run and passes when the log of the joining program names
 * the room that the hosting one created. BoxEnterButton loads the home scene inside the test to
 * work out which pixel both programs must click. HostOnFreePort then starts the host and returns
 * only once the room is in its log, so the second program starts with a room to find. Running owns
 * one process: room lines are looked for in the log file in its data folder, while the console
 * output serves for the port error and for failure messages.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.RegularExpressions;
using VrArcade.Desktop.Content;
using VrArcade.Platform.Xr;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;

namespace VrArcade.Desktop.Tests.Online;

/// <summary>Two real programs, as the README has them: one hosts with --host-port, the other joins it with --server.</summary>
[Collection(GameStatics.Name)]
public class HostingTests
{
    /// <summary>
    /// Bounds one wait for a line, not the whole test: each call of LineOrEnd starts its own clock.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [Fact]
    public void A_second_program_joins_the_room_of_a_program_hosting_on_a_port()
    {
        string together = BoxEnterButton();
        // Two folders, because the log has the same path within each. They are declared before the
        // programs, so they are disposed after the programs have ended.
        using var hostData = new TempFolder();
        using var joinData = new TempFolder();

        // Each clicks the Box "Together" button of the home scene a little after it opens.
        using Running hosting = HostOnFreePort(hostData.Path, together, out int port, out string created);
        using Running joining = Running.Start(joinData.Path, "--scene", "HomeScene", "--windowed", "1280x720", "--server", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "--click-at", together + "@60");
        // The log puts no spaces around the room name, so the lazy group ends where "Player
        // count2" begins: "Joined toRoom_box1Player count2" gives "Room_box1". The 2 shows that
        // the other player is already there.
        string joined = joining.WaitForLine(@"Joined to(\S+?)Player count2");

        Assert.Equal(created, joined);
    }

    /// <summary>
    /// Starts the hosting program and waits for its room. Another program on the machine may take the port found
    /// free before the host opens it: then another is tried.
    /// </summary>
    private static Running HostOnFreePort(string dataFolder, string click, out int port, out string created)
    {
        const string roomLine = @"A room is created with the name: (\S+)";
        // Has no end condition: the loop is left by returning the host or by an exception, at the
        // latest on attempt 5.
        for (int attempt = 1; ; attempt++)
        {
            port = FreeUdpPort();
            Running hosting = Running.Start(dataFolder, "--scene", "HomeScene", "--windowed", "1280x720", "--host-port", port.ToString(CultureInfo.InvariantCulture), "--click-at", click + "@60");
            try
            {
                if (hosting.LineOrEnd(roomLine) is { } room)
                {
                    created = room;
                    return hosting;
                }
                // Reached only when the program has ended without a room. After the last attempt,
                // or for any reason other than the port, WaitForLine is called for its failure: it
                // finds no line again and throws with the exit code, log and console text.
                if (attempt == 5 || !hosting.Said("cannot listen on UDP port"))
                {
                    hosting.WaitForLine(roomLine);
                }
            }
            catch
            {
                // The caller never receives this program when an exception leaves the method, so
                // it has to be ended here.
                hosting.Dispose();
                throw;
            }
            hosting.Dispose();
        }
    }

    /// <summary>Where the Box map's "Together" button of the home scene falls on a 1280x720 window.</summary>
    private static string BoxEnterButton()
    {
        using var host = new GameHost();
        DesktopContent.Load(host);
        host.LoadScene("HomeScene");
        Transform button = Child(Child(Child(host.FindObject("Map Board")!.Transform, "Box"), "Multiplayer"), "Enter Button");
        // The size must be that of --windowed in the test, or the click falls beside the button.
        Vector2 pixel = PointerRay.ToScreen(host.MainCamera()!, button.Position, 1280, 720);
        return string.Create(CultureInfo.InvariantCulture, $"{pixel.X:0},{pixel.Y:0}");
    }

    /// <summary>
    /// Looks at direct children only, so a deeper object is reached by one call for each level. A
    /// missing name throws here and tells which parent lacks it.
    /// </summary>
    private static Transform Child(Transform parent, string name)
    {
        foreach (Transform child in parent.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }
        }
        throw new InvalidOperationException($"{parent.SceneObject.Name} has no child {name}");
    }

    /// <summary>
    /// Port 0 lets the system choose. The probe is closed on return, so the port is free for the
    /// program but not reserved.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>The program in a window on a virtual screen of its own, until disposed.</summary>
    private sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly string _log;
        /// <summary>
        /// Filled by the process's reader callbacks while the test thread reads it, hence the
        /// concurrent queue.
        /// </summary>
        private readonly ConcurrentQueue<string> _output = new();

        private Running(Process process, string log)
        {
            _process = process;
            _log = log;
            // Both streams are read all the time, since a full pipe would block the program. The
            // handlers are attached before reading begins so that no line is lost.
            _process.OutputDataReceived += (_, e) => Keep(e.Data);
            _process.ErrorDataReceived += (_, e) => Keep(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public static Running Start(string dataFolder, params string[] args)
        {
            var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // With -a, xvfb-run picks a free display number, which lets two programs run side by
            // side. The screen setting after -s is one argument, spaces included.
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", Path.Combine(AppContext.BaseDirectory, "VrArcade.dll") })
            {
                start.ArgumentList.Add(a);
            }
            foreach (string a in args)
            {
                start.ArgumentList.Add(a);
            }
            // The log path below lies in this folder. Its name default.log fits only while no
            // --profile is among the arguments.
            start.Environment["XDG_DATA_HOME"] = dataFolder;
            return new Running(Process.Start(start)!, Path.Combine(dataFolder, "VrArcade", "profiles", "default.log"));
        }

        public bool Said(string text)
        {
            // Blocks until the program ends, so ask only about one that is ending. Without a time
            // limit the call also waits for the redirected output to be read to its end, which the
            // search below relies on.
            _process.WaitForExit();
            return _output.Any(l => l.Contains(text, StringComparison.Ordinal));
        }

        /// <summary>The first group of the first log line matching <paramref name="pattern"/>, or null once the program has ended without one.</summary>
        public string? LineOrEnd(string pattern)
        {
            var watch = Stopwatch.StartNew();
            while (true)
            {
                // The whole log is read anew each round, and one not yet created counts as empty.
                string text = File.Exists(_log) ? File.ReadAllText(_log) : "";
                Match match = Regex.Match(text, pattern);
                if (match.Success)
                {
                    return match.Groups[1].Value;
                }
                if (_process.HasExited)
                {
                    return null;
                }
                Assert.True(watch.Elapsed < Patience, $"no line like {pattern} in the log within {Patience.TotalSeconds} s:\n{text}\nconsole:\n{string.Join("\n", _output)}");
                Thread.Sleep(100);
            }
        }

        /// <summary>Waits for a line of the program's log matching <paramref name="pattern"/> and returns its first group.</summary>
        public string WaitForLine(string pattern)
        {
            string? found = LineOrEnd(pattern);
            Assert.True(found is not null, $"the program ended with {(_process.HasExited ? _process.ExitCode : 0)}, no line like {pattern} in the log:\n{(File.Exists(_log) ? File.ReadAllText(_log) : "")}\nconsole:\n{string.Join("\n", _output)}");
            return found;
        }

        private void Keep(string? line)
        {
            // A null line marks the end of the stream.
            if (line is not null)
            {
                _output.Enqueue(line);
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                // The process started is xvfb-run, so the program and its virtual screen are
                // children that have to go with it.
                _process.Kill(entireProcessTree: true);
            }
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
