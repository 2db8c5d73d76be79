using System.Diagnostics;

namespace VrArcade.Net.Tests;

public class KilledProcessTests
{
    [Fact]
    public void A_player_whose_process_is_killed_is_removed_within_the_disconnect_timeout()
    {
        // Two seconds, so that a machine busy with other work does not time out the watcher as well.
        using var harness = new Harness(disconnectTimeoutMs: 2000);
        var watcher = harness.InNewRoom("LoadRoom_0");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "VrArcade.LoadTest.dll"),
                "--server", $"127.0.0.1:{harness.Port}", "--bots", "1", "--rooms", "1", "--rate", "10", "--seconds", "60",
                "--app-id", Harness.AppId, "--app-version", Harness.AppVersion,
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var bot = Process.Start(start)!;
        try
        {
            harness.WaitUntil(() => watcher.Client.CurrentRoom!.PlayerCount == 2 && watcher.Client.CurrentRoom.Objects.Count == 1, "the bot process in the room", TimeSpan.FromSeconds(30));
            var botActor = watcher.Client.CurrentRoom!.Players.Keys.Max();
            bot.Kill(entireProcessTree: true);
            // The server and the watcher keep being polled meanwhile: only the bot may go silent.
            harness.WaitUntil(() => bot.HasExited, "the bot process ended", TimeSpan.FromSeconds(5));

            harness.WaitUntil(() => watcher.Client.CurrentRoom!.PlayerCount == 1, "the killed bot removed", TimeSpan.FromSeconds(6));
            Assert.Empty(watcher.Client.CurrentRoom!.Objects);
            Assert.Equal($"player left {botActor}", watcher.Events[^1]);
        }
        finally
        {
            if (!bot.HasExited)
            {
                bot.Kill(entireProcessTree: true);
            }
        }
    }
}
