using System.Diagnostics;
using VrArcade.Desktop.Autoplay;
using VrArcade.Engine.Hosting;
using VrArcade.Game;
using VrArcade.Game.Online;
using VrArcade.Platform.Multiplayer;
using VrArcade.Platform.Xr;
using ClientSettings = VrArcade.Net.Client.ClientSettings;

namespace VrArcade.Bench.Online;

/// <summary>Game hosts with the real content, each with its multiplayer service, stepped together at 90 frames a second of wall time.</summary>
internal sealed class Clients : IDisposable
{
    public const float Frame = 1f / 90f;
    private readonly List<(GameHost Host, MultiplayerService Service)> _clients = [];
    private readonly List<AutoplayBot?> _bots = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _frames;

    public IReadOnlyList<(GameHost Host, MultiplayerService Service)> All => _clients;

    public (GameHost Host, MultiplayerService Service) Add(int port, string appId, string nickname, string scene)
    {
        var host = new GameHost(new GameHostOptions { Seed = _clients.Count + 1 });
        GameContent.Install(host, AppContext.BaseDirectory);
        var service = new MultiplayerService(host, new ClientSettings { ServerHost = "127.0.0.1", ServerPort = port, AppId = appId, AppVersion = "1" }) { NickName = nickname };
        service.NetworkTemplates.Add(SpawnManager.GenericVRPlayerTemplate);
        host.LoadScene(scene);
        _clients.Add((host, service));
        _bots.Add(null);
        return (host, service);
    }

    /// <summary>From now on the autoplay bot plays the given client.</summary>
    public void StartAutoplay(GameHost host) => _bots[_clients.FindIndex(c => c.Host == host)] = new AutoplayBot(host, restartAfterGameOver: true);

    /// <summary>Frames until <paramref name="condition"/> holds; the wall time it took, or null past <paramref name="patience"/>.</summary>
    public TimeSpan? Until(Func<bool> condition, TimeSpan patience)
    {
        long start = Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (Stopwatch.GetElapsedTime(start) > patience)
            {
                return null;
            }
            StepOnce();
        }
        return Stopwatch.GetElapsedTime(start);
    }

    public void RunFor(TimeSpan wall)
    {
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start) < wall)
        {
            StepOnce();
        }
    }

    public void Dispose()
    {
        foreach (var (host, service) in _clients)
        {
            service.Dispose();
            host.Dispose();
        }
    }

    private void StepOnce()
    {
        for (int i = 0; i < _clients.Count; i++)
        {
            if (_bots[i] is { } bot)
            {
                RigTracking.DriveAll(_clients[i].Host, bot, Frame);
            }
            _clients[i].Host.Step(Frame);
        }
        _frames++;
        double ahead = _frames * (double)Frame - _clock.Elapsed.TotalSeconds;
        if (ahead > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        else if (ahead < -0.5)
        {
            // Far behind (a slow frame): start the pace again rather than race to catch up.
            _frames = (long)(_clock.Elapsed.TotalSeconds / Frame);
        }
    }
}
