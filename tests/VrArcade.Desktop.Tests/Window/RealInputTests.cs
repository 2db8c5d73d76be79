/*
 * Starts the built game on a private X server and clicks a button in its world with xdotool.
 * VirtualScreen runs Xvfb and passes its display name to both the game and xdotool. The test waits
 * for the window, then clicks until the game's log reports the button. The log is the only sign of
 * success, and its place is known because the data folder is a temporary one.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace VrArcade.Desktop.Tests.Window;

/// <summary>The real window on a virtual screen of its own, driven by real X input events.</summary>
public class RealInputTests
{
    /// <summary>
    /// The longest wait for the window, for a click that counts, for Xvfb and for each xdotool run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_click_shorter_than_a_frame_presses_a_world_button()
    {
        using var data = new TempFolder();
        using var screen = VirtualScreen.Start();
        string dll = Path.Combine(AppContext.BaseDirectory, "VrArcade.dll");
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable; without it, dotnet
        // is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { dll, "--scene", "DesktopDemo", "--windowed", "1280x720" })
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = screen.Display;
        // Puts the profile and its log under the temporary folder, away from the player's own.
        start.Environment["XDG_DATA_HOME"] = data.Path;
        using Process game = Process.Start(start)!;
        try
        {
            string log = Path.Combine(data.Path, "VrArcade", "profiles", "default.log");
            // The search prints the ids of matching windows, so empty output means there is none
            // yet.
            WaitFor(() => screen.Run("search", "--name", "VrArcade").Length > 0, "the window did not open");
            Vector2 button = DemoScreenshotTests.DemoButtonCentre();
            string x = ((int)button.X).ToString(CultureInfo.InvariantCulture);
            string y = ((int)button.Y).ToString(CultureInfo.InvariantCulture);
            // xdotool sends the press and the release at once: both land between two frames. The
            // window may still be starting, so it clicks again until one counts (none ever did).
            var clicking = Stopwatch.StartNew();
            // The game makes the log itself, so the file may not exist in the first rounds.
            while (!File.Exists(log) || !File.ReadAllText(log).Contains("Demo button clicked", StringComparison.Ordinal))
            {
                Assert.True(clicking.Elapsed < Patience, "no click reached the button; the log:\n" + (File.Exists(log) ? File.ReadAllText(log) : "(none)"));
                screen.Run("mousemove", x, y, "click", "1");
                // Gives the game time to handle the click and write its log before the next look.
                Thread.Sleep(500);
            }
        }
        finally
        {
            // Runs after a failure too, and waits for the end so that the game is gone before its
            // screen and data folder are.
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    private static void WaitFor(Func<bool> condition, string failure)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Patience, failure);
            Thread.Sleep(50);
        }
    }

    /// <summary>An X server of the test's own (Xvfb on the first free display), and xdotool to drive it.</summary>
    private sealed class VirtualScreen : IDisposable
    {
        private readonly Process _server;

        private VirtualScreen(Process server, string display)
        {
            _server = server;
            Display = display;
        }

        public string Display { get; }

        public static VirtualScreen Start()
        {
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // With -displayfd 1, Xvfb picks the display number itself and prints it on standard
            // output once it is ready.
            foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(a);
            }
            Process server;
            try
            {
                server = Process.Start(start)!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                Assert.Fail("Real input tests need Xvfb and xdotool (apt-get install xvfb xdotool).");
                // Assert.Fail has already thrown; this line tells the compiler that server is
                // assigned wherever the code goes on.
                throw;
            }
            Task<string?> line = server.StandardOutput.ReadLineAsync();
            // Fails on a timeout, on an output that closed without a line (null) and on an empty
            // line.
            if (!line.Wait(Patience) || line.Result is not { Length: > 0 } number)
            {
                server.Kill();
                Assert.Fail("Xvfb did not start.");
                throw new InvalidOperationException();
            }
            // A printed 99 becomes the display name :99.
            return new VirtualScreen(server, ":" + number.Trim());
        }

        /// <summary>Runs xdotool on this screen and returns what it printed.</summary>
        public string Run(params string[] args)
        {
            var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in args)
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["DISPLAY"] = Display;
            using Process tool = Process.Start(start)!;
            // The output is read to its end before the wait, because a full pipe would keep
            // xdotool from ending.
            string output = tool.StandardOutput.ReadToEnd();
            Assert.True(tool.WaitForExit(Patience), "xdotool did not end");
            return output.Trim();
        }

        public void Dispose()
        {
            _server.Kill();
            _server.WaitForExit();
            _server.Dispose();
        }
    }
}
