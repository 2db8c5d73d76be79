using VrArcade.Net.Client;

namespace VrArcade.LoadTest.Attacks;

/// <summary>Many manual-transport clients polled by a few threads until disposed.</summary>
internal sealed class ClientGroup : IDisposable
{
    private readonly List<RoomClient> _clients;
    private readonly Thread[] _threads;
    private volatile bool _running = true;

    public ClientGroup(List<RoomClient> clients, int threads = 4)
    {
        _clients = clients;
        _threads = new Thread[threads];
        for (var t = 0; t < threads; t++)
        {
            var index = t;
            _threads[t] = new Thread(() => Run(index)) { IsBackground = true, Name = $"attackers {index}" };
            _threads[t].Start();
        }
    }

    public IReadOnlyList<RoomClient> Clients => _clients;

    /// <summary>Stops the polling threads; the clients stay connected for the caller to poll.</summary>
    public void StopPolling()
    {
        _running = false;
        foreach (var thread in _threads)
        {
            thread.Join(2000);
        }
    }

    public void Dispose()
    {
        StopPolling();
        foreach (var client in _clients)
        {
            client.Dispose();
        }
    }

    private void Run(int index)
    {
        while (_running)
        {
            for (var i = index; i < _clients.Count; i += _threads.Length)
            {
                _clients[i].Poll();
            }
            Thread.Sleep(1);
        }
    }
}
