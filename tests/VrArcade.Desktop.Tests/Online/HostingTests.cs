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
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [Fact]
    public void A_second_program_joins_the_room_of_a_program_hosting_on_a_port()
    {
        int port = FreeUdpPort();
        string together = BoxEnterButton();
        using var hostData = new TempFolder();
        using var joinData = new TempFolder();

        // Each clicks the Box "Together" button of the home scene a little after it opens.
        using Running hosting = Running.Start(hostData.Path, "--scene", "HomeScene", "--windowed", "1280x720", "--host-port", port.ToString(CultureInfo.InvariantCulture), "--click-at", together + "@60");
        string created = hosting.WaitForLine(@"A room is created with the name: (\S+)");
        using Running joining = Running.Start(joinData.Path, "--scene", "HomeScene", "--windowed", "1280x720", "--server", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "--click-at", together + "@60");
        string joined = joining.WaitForLine(@"Joined to(\S+?)Player count2");

        Assert.Equal(created, joined);
    }

    /// <summary>Where the Box map's "Together" button of the home scene falls on a 1280x720 window.</summary>
    private static string BoxEnterButton()
    {
        using var host = new GameHost();
        DesktopContent.Load(host);
        host.LoadScene("HomeScene");
        Transform button = Child(Child(Child(host.FindObject("Map Board")!.Transform, "Box"), "Multiplayer"), "Enter Button");
        Vector2 pixel = PointerRay.ToScreen(host.MainCamera()!, button.Position, 1280, 720);
        return string.Create(CultureInfo.InvariantCulture, $"{pixel.X:0},{pixel.Y:0}");
    }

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

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>The program in a window on a virtual screen of its own, until disposed.</summary>
    private sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly string _log;

        private Running(Process process, string log)
        {
            _process = process;
            _log = log;
        }

        public static Running Start(string dataFolder, params string[] args)
        {
            var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", Path.Combine(AppContext.BaseDirectory, "VrArcade.dll") })
            {
                start.ArgumentList.Add(a);
            }
            foreach (string a in args)
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["XDG_DATA_HOME"] = dataFolder;
            Process process = Process.Start(start)!;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return new Running(process, Path.Combine(dataFolder, "VrArcade", "profiles", "default.log"));
        }

        /// <summary>Waits for a line of the program's log matching <paramref name="pattern"/> and returns its first group.</summary>
        public string WaitForLine(string pattern)
        {
            var watch = Stopwatch.StartNew();
            while (true)
            {
                string text = File.Exists(_log) ? File.ReadAllText(_log) : "";
                Match match = Regex.Match(text, pattern);
                if (match.Success)
                {
                    return match.Groups[1].Value;
                }
                Assert.True(watch.Elapsed < Patience && !_process.HasExited, $"no line like {pattern} in the log:\n{text}");
                Thread.Sleep(100);
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
