using System.Diagnostics;
using System.Net;
using System.Numerics;
using VrArcade.Engine.Audio;
using VrArcade.Engine.Hosting;
using VrArcade.Game;
using VrArcade.Game.Online;
using VrArcade.Net;
using VrArcade.Net.Server;
using VrArcade.Platform.Multiplayer;
using VrArcade.Platform.Permissions;
using VrArcade.Platform.Voice;
using ClientSettings = VrArcade.Net.Client.ClientSettings;

namespace VrArcade.Bench.Voice;

/// <summary>
/// Two game hosts with the real content in one room over loopback, stepped at 60 frames a second of wall time;
/// the talker's microphone gives a 200 ms burst of tone once a second. Mouth to ear: from the wall time the
/// burst's first sample is due at the microphone to the wall time the listener's output plays its first loud
/// sample (when it was queued, plus what waited before it).
/// </summary>
internal static class MouthToEar
{
    private static readonly Stopwatch s_clock = Stopwatch.StartNew();

    public static void Run()
    {
        var server = new RoomServer(new ServerSettings { AppId = "bench", AppVersion = "1", StatsIntervalSeconds = 0 }, new Quiet());
        server.Start(IPAddress.Loopback, 0, threaded: true);
        var microphone = new BurstMicrophone();
        var talker = Host(server.Port, microphone, "Ana");
        var listener = Host(server.Port, new NoMicrophone("the listener"), "Kiwi");
        var ear = new TimedOutput();
        listener.Host.Audio = ear;
        talker.Service.ConnectUsingSettings();
        listener.Service.ConnectUsingSettings();
        Until([talker, listener], () => talker.Service.State == ClientState.OnMaster && listener.Service.State == ClientState.OnMaster);
        talker.Service.CreateRoom("Room_voice", new RoomOptions { MaxPlayers = 4 });
        Until([talker, listener], () => talker.Service.InRoom);
        listener.Service.JoinRoom("Room_voice");
        Until([talker, listener], () => listener.Service.InRoom);
        // The world's spawner answers the room manager's join; here the bench spawns the players itself.
        talker.Service.Instantiate(SpawnManager.GenericVRPlayerTemplate, new Vector3(-1, 0, 0), Quaternion.Identity);
        listener.Service.Instantiate(SpawnManager.GenericVRPlayerTemplate, new Vector3(1, 0, 0), Quaternion.Identity);
        Until([talker, listener], () => listener.Host.FindAll<VoiceView>().Count == 2 && talker.Host.FindAll<VoiceView>().Count == 2);

        microphone.Start();
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < 12)
        {
            Step([talker, listener]);
        }
        var latencies = new List<double>();
        foreach (double onset in microphone.Onsets)
        {
            double heard = ear.FirstLoudAfter(onset);
            if (!double.IsNaN(heard) && heard - onset < 1.0)
            {
                latencies.Add((heard - onset) * 1000);
            }
        }
        latencies.Sort();
        VoiceNetwork voice = VoiceNetwork.Find(talker.Host)!;
        double talked = microphone.Onsets.Count * 0.2 + voice.Gate.HangoverFrames * 0.02 * microphone.Onsets.Count;
        Console.WriteLine($"mouth to ear: {latencies.Count} bursts, median {latencies[latencies.Count / 2]:F0} ms, min {latencies[0]:F0} ms, max {latencies[^1]:F0} ms " +
            $"(jitter buffer {new JitterBuffer().TargetDepth} frames, frames of {1000 / 60.0:F1} ms)");
        double seconds = voice.FramesSent * VoiceFormat.FrameSeconds;
        Console.WriteLine($"talker: {voice.FramesSent} frames sent, voice payload {voice.BytesSent / seconds:F0} B/s while talking ({voice.BytesSent / (double)voice.FramesSent:F1} B a frame with its 2-byte sequence), about {talked:F1} s of {12} s sent by the gate");
        talker.Service.Dispose();
        listener.Service.Dispose();
        talker.Host.Dispose();
        listener.Host.Dispose();
        server.Stop();
    }

    private static (GameHost Host, MultiplayerService Service) Host(int port, IMicrophone microphone, string nickname)
    {
        var host = new GameHost(new GameHostOptions { Seed = 1 });
        GameContent.Install(host, AppContext.BaseDirectory);
        var service = new MultiplayerService(host, new ClientSettings { ServerHost = "127.0.0.1", ServerPort = port, AppId = "bench", AppVersion = "1" }) { NickName = nickname };
        service.NetworkTemplates.Add(SpawnManager.GenericVRPlayerTemplate);
        _ = new VoiceNetwork(host, service, microphone);
        RuntimePermissions.For(host).Request(RuntimePermissions.RecordAudio);
        RuntimePermissions.For(host).Answer(RuntimePermissions.RecordAudio, true);
        host.LoadScene("World_Box_Multiplayer");
        return (host, service);
    }

    private static void Until((GameHost Host, MultiplayerService Service)[] hosts, Func<bool> condition)
    {
        long start = Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > 20)
            {
                throw new TimeoutException($"the hosts did not meet in their room: {string.Join(", ", Array.ConvertAll(hosts, h => $"{h.Service.State} {h.Host.ActiveScene.Name} {h.Host.FindAll<VoiceView>().Count} views"))}");
            }
            Step(hosts);
        }
    }

    private static double _last = -1;

    /// <summary>One frame of 1/60 s of wall time for every host.</summary>
    private static void Step((GameHost Host, MultiplayerService Service)[] hosts)
    {
        double now = s_clock.Elapsed.TotalSeconds;
        if (_last >= 0)
        {
            double due = _last + 1 / 60.0;
            while (s_clock.Elapsed.TotalSeconds < due)
            {
                Thread.Sleep(0);
            }
            now = s_clock.Elapsed.TotalSeconds;
        }
        float seconds = _last < 0 ? 1 / 60f : (float)(now - _last);
        _last = now;
        foreach (var (host, _) in hosts)
        {
            host.Step(seconds);
        }
    }

    public static double Now => s_clock.Elapsed.TotalSeconds;

    /// <summary>Silence, then 200 ms of a 600 Hz tone, once a second, paced by the wall clock; keeps when each burst began.</summary>
    private sealed class BurstMicrophone : IMicrophone
    {
        private double _startedAt = double.NaN;
        private long _delivered;

        public List<double> Onsets { get; } = [];

        public bool IsAvailable => true;

        public string Description => "bursts";

        public void Start() => _startedAt = Now;

        public int Read(Span<short> into, double now)
        {
            if (double.IsNaN(_startedAt))
            {
                return 0;
            }
            long due = (long)((Now - _startedAt) * VoiceFormat.SampleRate);
            int count = (int)Math.Min(into.Length, due - _delivered);
            for (int i = 0; i < count; i++)
            {
                long n = _delivered + i;
                long inSecond = n % VoiceFormat.SampleRate;
                if (inSecond == 0 && n > 0)
                {
                    Onsets.Add(_startedAt + (double)n / VoiceFormat.SampleRate);
                }
                into[i] = n > 0 && inSecond < VoiceFormat.SampleRate / 5 ? (short)(9000 * Math.Sin(2 * Math.PI * 600 * n / VoiceFormat.SampleRate)) : (short)0;
            }
            _delivered += Math.Max(0, count);
            return Math.Max(0, count);
        }

        public void Dispose()
        {
        }
    }

    /// <summary>A silent output that notes, for every loud sample queued, the wall time it will be played.</summary>
    private sealed class TimedOutput : IAudioOutput
    {
        private readonly SilentAudioOutput _silent = new();
        private readonly List<double> _loudStarts = [];
        private bool _loud;

        public double FirstLoudAfter(double time)
        {
            foreach (double start in _loudStarts)
            {
                if (start >= time)
                {
                    return start;
                }
            }
            return double.NaN;
        }

        public void QueueSamples(AudioStreamSource source, ReadOnlySpan<short> samples)
        {
            double playsAt = Now + (double)_silent.QueuedSamples(source) / VoiceFormat.SampleRate;
            for (int i = 0; i < samples.Length; i++)
            {
                bool loud = Math.Abs((int)samples[i]) > 3000;
                if (loud && !_loud)
                {
                    _loudStarts.Add(playsAt + (double)i / VoiceFormat.SampleRate);
                }
                if (loud)
                {
                    _loud = true;
                }
                else if (i % VoiceFormat.FrameSamples == VoiceFormat.FrameSamples - 1)
                {
                    _loud = false;
                }
            }
            _silent.QueueSamples(source, samples);
        }

        public int QueuedSamples(AudioStreamSource source) => _silent.QueuedSamples(source);

        public void StopStream(AudioStreamSource source) => _silent.StopStream(source);

        public void Play(AudioSource source, double startSeconds) => _silent.Play(source, startSeconds);

        public void Stop(AudioSource source) => _silent.Stop(source);

        public bool IsPlaying(AudioSource source) => _silent.IsPlaying(source);

        public double PositionOf(AudioSource source) => _silent.PositionOf(source);

        public void Advance(float seconds, Vector3 listenerPosition, Quaternion listenerRotation) => _silent.Advance(seconds, listenerPosition, listenerRotation);

        public void Dispose() => _silent.Dispose();
    }

    private sealed class Quiet : IServiceLog
    {
        public void Write(ServiceLogLevel level, string message)
        {
        }
    }
}
