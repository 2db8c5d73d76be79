using System.Diagnostics;

namespace VrArcade.Net.Server;

/// <summary>
/// One thread per socket for the transport's send work (its update of every peer: queued messages, acks, resends,
/// pings and timeouts), woken by the loop after a pass that gave it something to send, and working beside the loop's
/// next pass as the transport's own update thread would (<see cref="ServerSocket.UpdatePeers"/>). After each update it
/// reads its socket, unless the loop is reading it (<see cref="SocketReader"/>): under load the loop then finds the
/// sockets read and only handles what came.
/// </summary>
internal sealed class SendThreads : IDisposable
{
    private readonly Thread[] _threads;
    private readonly AutoResetEvent[] _go;
    private readonly SocketReader[] _readers;
    private volatile bool _stopping;

    /// <param name="maxElapsedMs">Longest time one update counts, however late it comes (see the loop).</param>
    /// <param name="fault">Told of a fault in an update, after which the thread carries on; called on that thread.</param>
    public SendThreads(ServerSocket[] sockets, SocketReader[] readers, float maxElapsedMs, Action<Exception> fault)
    {
        _threads = new Thread[sockets.Length];
        _go = new AutoResetEvent[sockets.Length];
        _readers = readers;
        for (var i = 0; i < sockets.Length; i++)
        {
            var (socket, reader, go) = (sockets[i], readers[i], _go[i] = new AutoResetEvent(false));
            _threads[i] = new Thread(() => Work(socket, reader, go, maxElapsedMs, fault)) { IsBackground = true, Name = $"room server send {i}" };
            _threads[i].Start();
        }
    }

    /// <summary>
    /// Wakes the send thread of one socket (one still at work goes again once done), to read it after its update if
    /// <paramref name="read"/>. A kernel event: waiting does not spin.
    /// </summary>
    public void Wake(int socket, bool read)
    {
        if (read)
        {
            _readers[socket].AskToRead();
        }
        _go[socket].Set();
    }

    private void Work(ServerSocket socket, SocketReader reader, AutoResetEvent go, float maxElapsedMs, Action<Exception> fault)
    {
        var last = Stopwatch.GetTimestamp();
        while (true)
        {
            go.WaitOne();
            if (_stopping)
            {
                return;
            }
            var now = Stopwatch.GetTimestamp();
            var elapsed = Math.Min((float)Stopwatch.GetElapsedTime(last, now).TotalMilliseconds, maxElapsedMs);
            last = now;
            reader.SendThreadBusy = true;
            try
            {
                var read = reader.TakeAskToRead();
                socket.UpdatePeers(elapsed);
                if (read)
                {
                    Read(socket, reader);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                fault(e);
            }
            finally
            {
                reader.SendThreadBusy = false;
            }
        }
    }

    /// <summary>Reads the socket unless the loop is at it, or the loop has not yet taken what was read before.</summary>
    private static void Read(ServerSocket socket, SocketReader reader)
    {
        if (!reader.TryClaim())
        {
            return;
        }
        try
        {
            if (reader.Count < SocketReader.MaxHeld)
            {
                reader.SendThreadReading = true;
                socket.PollEvents();
            }
        }
        finally
        {
            reader.SendThreadReading = false;
            reader.Release();
        }
    }

    /// <summary>Ends the threads, each after its update under way.</summary>
    public void Dispose()
    {
        _stopping = true;
        foreach (var go in _go)
        {
            go.Set();
        }
        var ended = true;
        foreach (var thread in _threads)
        {
            ended &= thread.Join(2000);
        }
        // A thread still in an update would wait on its event again.
        if (ended)
        {
            foreach (var go in _go)
            {
                go.Dispose();
            }
        }
    }
}
