using System.Diagnostics;

namespace VrArcade.Net.Tests;

public class KilledProcessTests
{
    [Fact]
    public void A_player_whose_process_is_killed_is_removed_within_the_disconnect_timeout()
    {
        // The server's timeout is the one under test. The watcher waits far longer for the server, whose polls on this
        // thread a busy machine (or the kill itself) can hold up for seconds.
        using var harness = new Harness(disconnectTimeoutMs: 2000);
        var watcher = harness.NewClient(settings: new Client.ClientSettings
        {
            ServerHost = "127.0.0.1",
            ServerPort = harness.Port,
            AppId = Harness.AppId,
            AppVersion = Harness.AppVersion,
            DisconnectTimeoutMs = 60_000,
        });
        Assert.True(watcher.Client.Connect());
        harness.WaitUntil(() => watcher.Client.State == Client.ClientState.OnMaster, "the watcher on the master server");
        Assert.True(watcher.Client.CreateRoom("LoadRoom_0", new Client.RoomOptions { MaxPlayers = 20 }));
        harness.WaitUntil(() => watcher.Client.State == Client.ClientState.InRoom, "the watcher in its room");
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
        // Read as it comes: a full pipe would stop the bot, and its lines tell why it did not get in.
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        bot.OutputDataReceived += (_, e) => output.Enqueue(e.Data ?? "");
        bot.ErrorDataReceived += (_, e) => output.Enqueue(e.Data ?? "");
        bot.BeginOutputReadLine();
        bot.BeginErrorReadLine();
        try
        {
            harness.WaitUntil(() => watcher.Client.CurrentRoom!.PlayerCount == 2 && watcher.Client.CurrentRoom.Objects.Count == 1 || bot.HasExited,
                "the bot process in the room", TimeSpan.FromSeconds(60));
            Assert.False(bot.HasExited, $"the bot process ended:\n{string.Join("\n", output)}\n{string.Join("\n", harness.ServerLog.Lines)}");
            var botActor = watcher.Client.CurrentRoom!.Players.Keys.Max();
            bot.Kill(entireProcessTree: true);
            // The server and the watcher keep being polled meanwhile: only the bot may go silent.
            harness.WaitUntil(() => bot.HasExited, "the bot process ended", TimeSpan.FromSeconds(5));

            harness.WaitUntil(() => watcher.Client.CurrentRoom!.PlayerCount == 1, "the killed bot removed", TimeSpan.FromSeconds(15));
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
