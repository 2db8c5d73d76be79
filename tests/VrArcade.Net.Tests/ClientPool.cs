using System.Diagnostics;
using VrArcade.Net.Client;

namespace VrArcade.Net.Tests;

/// <summary>
/// Clients of room servers that run in other processes: only the clients are polled here, every wait is bounded,
/// and <see cref="Run"/> drives their traffic at a fixed rate meanwhile.
/// </summary>
/// <param name="socketScope">Where the clients' sockets are opened (a network namespace), when not here.</param>
internal sealed class ClientPool(string appVersion, int disconnectTimeoutMs = 2000, Func<Func<bool>, bool>? socketScope = null) : IDisposable
{
    private readonly List<TestClient> _clients = [];
    private readonly List<PoseTraffic> _traffic = [];

    public string AppVersion { get; } = appVersion;

    public IReadOnlyList<TestClient> Clients => _clients;

    private TestClient New(string host, int port, string nickname)
    {
        var settings = new ClientSettings
        {
            ServerHost = host,
            ServerPort = port,
            AppId = Harness.AppId,
            AppVersion = AppVersion,
            DisconnectTimeoutMs = disconnectTimeoutMs,
        };
        var client = new TestClient(_clients.Count + 1, settings, nickname);
        _clients.Add(client);
        return client;
    }

    /// <summary>
    /// A client on the master role. The transport gives up a connect after about a second; a server process just
    /// started on a busy machine can take longer to answer its first one, so a failed connect is tried again.
    /// </summary>
    public TestClient Connected(string host, int port, string nickname = "")
    {
        var client = New(host, port, nickname);
        bool Connect() => socketScope is null ? client.Client.Connect() : socketScope(client.Client.Connect);
        Assert.True(Connect());
        WaitUntil(() =>
        {
            if (client.Client.State == ClientState.Disconnected)
            {
                Assert.True(Connect());
            }
            return client.Client.State == ClientState.OnMaster;
        }, $"client {client.Number} on {host}:{port}", onTimeout: () => string.Join("\n", client.Log.Lines.Select(l => l.Message)));
        return client;
    }

    /// <summary>Every member of the room sends its pose; all of them are the others' receivers.</summary>
    public void StreamInRoom(IReadOnlyList<TestClient> members, int callEvery = 5)
    {
        var views = new int[members.Count];
        for (var i = 0; i < members.Count; i++)
        {
            views[i] = members[i].Client.Instantiate("Generic VR Player", default, System.Numerics.Quaternion.Identity, 0, null)!.ViewId;
        }
        WaitUntil(() => members.All(m => views.All(v => m.Client.CurrentRoom!.Objects.ContainsKey(v))), "every member has every player object");
        for (var i = 0; i < members.Count; i++)
        {
            _traffic.Add(new PoseTraffic(members[i], views[i], members.Where((_, j) => j != i).ToArray(), callEvery));
        }
    }

    public IReadOnlyList<PoseTraffic> Traffic => _traffic;

    public void PollAll()
    {
        foreach (var client in _clients)
        {
            client.Client.Poll();
        }
        foreach (var traffic in _traffic)
        {
            traffic.Stamp();
        }
    }

    /// <param name="onTimeout">What to add to the failure: the log of what was waited for.</param>
    public void WaitUntil(Func<bool> condition, string what, TimeSpan? timeout = null, Func<string>? onTimeout = null)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)((timeout ?? Harness.DefaultWait).TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            PollAll();
            if (condition())
            {
                return;
            }
            if (Stopwatch.GetTimestamp() > deadline)
            {
                Assert.Fail($"timed out waiting for: {what}{(onTimeout is null ? "" : "\n" + onTimeout())}");
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Sends every sender's pose at <paramref name="rateHz"/> (and its calls) until <paramref name="done"/> holds, or
    /// fails after <paramref name="timeout"/>; a sender whose room is gone stops sending.
    /// </summary>
    public void Run(Func<bool> done, string what, TimeSpan timeout, int rateHz = 50)
    {
        var period = Stopwatch.Frequency / rateHz;
        var next = Stopwatch.GetTimestamp();
        WaitUntil(() =>
        {
            if (Stopwatch.GetTimestamp() >= next)
            {
                next += period;
                foreach (var traffic in _traffic)
                {
                    traffic.Step();
                }
            }
            return done();
        }, what, timeout);
    }

    /// <summary>Sends for a fixed time, as the load that runs beside a fault.</summary>
    public void RunFor(TimeSpan duration, int rateHz = 50)
    {
        var until = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        Run(() => Stopwatch.GetTimestamp() >= until, "the end of the run", duration + TimeSpan.FromSeconds(1), rateHz);
    }

    public void Dispose()
    {
        foreach (var client in _clients)
        {
            client.Client.Dispose();
        }
    }
}
