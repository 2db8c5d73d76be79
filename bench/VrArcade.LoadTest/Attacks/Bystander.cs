using System.Numerics;
using VrArcade.Net;
using VrArcade.Net.Client;
using VrArcade.Net.Protocol;

namespace VrArcade.LoadTest.Attacks;

/// <summary>
/// Two well-behaved players in a room of their own: the first streams its send time at 20 Hz, the second streams it
/// straight back, and the first records the round trip. Polled on its own thread every millisecond.
/// </summary>
internal sealed class Bystander : IDisposable
{
    private const double IntervalMs = 50;
    private readonly Member _sender;
    private readonly Member _echo;
    private readonly Thread _thread;
    private readonly Lock _lock = new();
    private readonly List<double> _roundTrips = [];
    private volatile bool _running = true;
    private volatile bool _measuring;
    private double _lastAnswerMs;
    private double _longestSilenceMs;

    public Bystander(ClientSettings settings, IServiceLog log)
    {
        _sender = new Member(settings, log, this, echo: false);
        _echo = new Member(settings, log, this, echo: true);
        _thread = new Thread(Run) { IsBackground = true, Name = "bystander" };
        _thread.Start();
    }

    public bool Ready => _sender.ViewId != 0 && _echo.ViewId != 0;

    public bool Disconnected => _sender.Disconnected || _echo.Disconnected;

    public long Sent { get; private set; }

    public long Answered { get; private set; }

    public void StartMeasuring()
    {
        lock (_lock)
        {
            _lastAnswerMs = LoadClock.NowMs;
            _measuring = true;
        }
    }

    public void StopMeasuring() => _measuring = false;

    public (double P50, double P99, double LongestSilence) Figures()
    {
        lock (_lock)
        {
            var silence = Math.Max(_longestSilenceMs, _measuring ? LoadClock.NowMs - _lastAnswerMs : 0);
            return (Percentile(0.50), Percentile(0.99), silence);
        }
    }

    public void Dispose()
    {
        _running = false;
        _thread.Join(2000);
        _sender.Client.Dispose();
        _echo.Client.Dispose();
    }

    private void Run()
    {
        _sender.Client.Connect();
        _echo.Client.Connect();
        var nextSend = LoadClock.NowMs;
        while (_running)
        {
            _sender.Client.Poll();
            _echo.Client.Poll();
            var now = LoadClock.NowMs;
            if (Ready && now >= nextSend)
            {
                nextSend = now + IntervalMs;
                WriteTime(_sender.Client.BeginStream(_sender.ViewId), now);
                _sender.Client.SendStream();
                Sent += _measuring ? 1 : 0;
            }
            Thread.Sleep(1);
        }
    }

    private double Percentile(double fraction)
    {
        if (_roundTrips.Count == 0)
        {
            return double.NaN;
        }
        var sorted = _roundTrips.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * fraction) - 1, 0, sorted.Length - 1)];
    }

    private static void WriteTime(WireWriter writer, double timeMs) => WireValues.Write(writer, timeMs);

    private void OnAnswer(double sentMs)
    {
        if (!_measuring)
        {
            return;
        }
        var now = LoadClock.NowMs;
        lock (_lock)
        {
            _roundTrips.Add(now - sentMs);
            _longestSilenceMs = Math.Max(_longestSilenceMs, now - _lastAnswerMs);
            _lastAnswerMs = now;
            Answered++;
        }
    }

    private sealed class Member : IRoomClientListener
    {
        private readonly Bystander _owner;
        private readonly bool _echo;

        public Member(ClientSettings settings, IServiceLog log, Bystander owner, bool echo)
        {
            _owner = owner;
            _echo = echo;
            Client = new RoomClient(settings, log) { Listener = this, Nickname = echo ? "echo" : "bystander" };
        }

        public RoomClient Client { get; }

        public int ViewId { get; private set; }

        public bool Disconnected { get; private set; }

        public void OnConnectedToMaster() => Client.JoinRoom("Bystanders");

        public void OnJoinRoomFailed(short returnCode, string message) =>
            Client.CreateRoom("Bystanders", new RoomOptions { MaxPlayers = 2, IsVisible = false });

        public void OnCreateRoomFailed(short returnCode, string message) => Client.JoinRoom("Bystanders");

        public void OnJoinedRoom() => ViewId = Client.Instantiate("Bot", Vector3.Zero, Quaternion.Identity, 0, null)!.ViewId;

        public void OnDisconnected(DisconnectCause cause, string reason) => Disconnected = true;

        public void OnStreamUpdate(int viewId, RoomPlayer? sender, double sentServiceTime, ReadOnlySpan<byte> values)
        {
            var reader = new WireReader(values);
            if (WireValues.Read(ref reader) is not double sentMs)
            {
                return;
            }
            if (_echo)
            {
                if (ViewId != 0)
                {
                    WriteTime(Client.BeginStream(ViewId), sentMs);
                    Client.SendStream();
                }
            }
            else
            {
                _owner.OnAnswer(sentMs);
            }
        }
    }
}
