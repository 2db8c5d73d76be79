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
/// the talker's microphone gives a 200 ms burst of tone about once a second. Mouth to ear: from the wall time the
/// burst's first sample is due at the microphone to the wall time the listener's output plays its first loud
/// sample (when it was queued, plus what waited before it); the tail, from the burst's last sample to its last
/// loud sample played, is the latency once the voice flows. Between them, the frames at which the burst's first
/// frame was sent, reached the listener's jitter buffer and began to play. The listener steps
/// <c>listenerPhase</c> of a frame after the talker: at 0 a frame sent in the talker's step has just missed the
/// listener's poll and waits a whole frame; two machines meet at any phase, half a frame on average.
/// </summary>
internal static class MouthToEar
{
    private const double FrameSeconds = 1 / 60.0;

    private static readonly Stopwatch s_clock = Stopwatch.StartNew();

    /// <summary>A short run, not reported, so that the measured runs find the code compiled: the first encode and decode alone take longer than a frame.</summary>
    public static void WarmUp() => Run(0, seconds: 3, TextWriter.Null);

    public static void Run(double listenerPhase, double seconds = 12) => Run(listenerPhase, seconds, Console.Out);

    private static void Run(double listenerPhase, double seconds, TextWriter output)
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

        VoiceNetwork voice = VoiceNetwork.Find(talker.Host)!;
        var steps = new List<(double Talked, double Polled, long Sent, long Received, long Played)>();
        microphone.Start();
        double due = Now;
        double end = due + seconds;
        double lastTalked = due - FrameSeconds;
        double lastPolled = due - FrameSeconds + listenerPhase * FrameSeconds;
        while (due < end)
        {
            WaitUntil(due);
            double talked = Now;
            talker.Host.Step((float)(talked - lastTalked));
            lastTalked = talked;
            WaitUntil(due + listenerPhase * FrameSeconds);
            double polled = Now;
            listener.Host.Step((float)(polled - lastPolled));
            lastPolled = polled;
            JitterBuffer? heard = RemoteJitter(listener.Host);
            steps.Add((talked, polled, voice.FramesSent, heard?.Received ?? 0, heard?.Played ?? 0));
            // A frame that ran long is one long frame, as in the game, not a run of short ones to catch up.
            due = Math.Max(due + FrameSeconds, Now);
        }
        JitterBuffer jitter = RemoteJitter(listener.Host)!;
        var sent = new List<double>();
        var arrived = new List<double>();
        var started = new List<double>();
        var first = new List<double>();
        var tail = new List<double>();
        for (int i = 0; i < microphone.Onsets.Count; i++)
        {
            double onset = microphone.Onsets[i];
            double heardAt = ear.FirstLoudAfter(onset);
            double lastAt = ear.LastLoudBefore(onset + 1.0);
            if (double.IsNaN(heardAt) || heardAt - onset > 1.0 || double.IsNaN(lastAt))
            {
                continue;
            }
            first.Add((heardAt - onset) * 1000);
            tail.Add((lastAt - (onset + 0.2)) * 1000);
            // The talker's step that sent the burst's first frame, and the listener's steps that received and played it.
            var before = steps.FindLast(s => s.Talked < onset);
            sent.Add((steps.Find(s => s.Talked > onset && s.Sent > before.Sent).Talked - onset) * 1000);
            arrived.Add((steps.Find(s => s.Polled > onset && s.Received > before.Received).Polled - onset) * 1000);
            started.Add((steps.Find(s => s.Polled > onset && s.Played > before.Played).Polled - onset) * 1000);
        }
        output.WriteLine($"mouth to ear, listener {listenerPhase:F1} of a frame after the talker, frames of {FrameSeconds * 1000:F1} ms, {first.Count} bursts (median, min to max):");
        output.WriteLine($"  burst's first frame sent (complete after 20 ms, read at the talker's next frame) {Describe(sent)}");
        output.WriteLine($"  in the listener's jitter buffer (the way through the server, then the listener's next poll) {Describe(arrived)}");
        output.WriteLine($"  begins to play (the jitter buffer's target reached) {Describe(started)}");
        output.WriteLine($"  first loud sample heard (the codec's delay, the output's queue) {Describe(first)}");
        output.WriteLine($"  burst's end heard after its last sample at the microphone {Describe(tail)}");
        output.WriteLine($"  listener's jitter buffer: {jitter.Played} frames played, {jitter.Concealed} concealed, {jitter.DroppedLate} late, {jitter.DroppedForLatency} dropped for latency; target {new JitterBuffer().TargetDepth} frames at first, {jitter.TargetDepth} at the end");
        double gated = microphone.Onsets.Count * 0.2 + voice.Gate.HangoverFrames * 0.02 * microphone.Onsets.Count;
        double sending = voice.FramesSent * VoiceFormat.FrameSeconds;
        output.WriteLine($"talker: {voice.FramesSent} frames sent, voice payload {voice.BytesSent / sending:F0} B/s while talking ({voice.BytesSent / (double)voice.FramesSent:F1} B a frame with its 2-byte sequence), about {gated:F1} s of {seconds:F0} s sent by the gate");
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

    private static string Describe(List<double> values)
    {
        values.Sort();
        return $"{values[values.Count / 2]:F0} ms ({values[0]:F0} to {values[^1]:F0})";
    }

    /// <summary>The jitter buffer of the other player's voice, once its first frame came.</summary>
    private static JitterBuffer? RemoteJitter(GameHost host)
    {
        foreach (VoiceView view in host.FindAll<VoiceView>())
        {
            if (view.Jitter is { } jitter)
            {
                return jitter;
            }
        }
        return null;
    }

    private static void WaitUntil(double time)
    {
        while (Now < time)
        {
            Thread.Sleep(0);
        }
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
            double due = Now + FrameSeconds;
            foreach (var (host, _) in hosts)
            {
                host.Step((float)FrameSeconds);
            }
            WaitUntil(due);
        }
    }

    public static double Now => s_clock.Elapsed.TotalSeconds;

    /// <summary>
    /// 200 ms of a 600 Hz tone, then silence, every 1.02 s, paced by the wall clock; keeps when each burst began.
    /// Not every second: 51 voice frames, so that the bursts begin at each of the five places a 20 ms frame can fall
    /// on the 60 Hz frames.
    /// </summary>
    private sealed class BurstMicrophone : IMicrophone
    {
        private const int PeriodSamples = 51 * VoiceFormat.FrameSamples;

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
                long inPeriod = n % PeriodSamples;
                if (inPeriod == 0 && n > 0)
                {
                    Onsets.Add(_startedAt + (double)n / VoiceFormat.SampleRate);
                }
                into[i] = n > 0 && inPeriod < VoiceFormat.SampleRate / 5 ? (short)(9000 * Math.Sin(2 * Math.PI * 600 * n / VoiceFormat.SampleRate)) : (short)0;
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
        private double _lastLoud = double.NaN;
        private readonly List<double> _loudSamples = [];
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

        public double LastLoudBefore(double time)
        {
            double last = double.NaN;
            foreach (double at in _loudSamples)
            {
                if (at < time)
                {
                    last = at;
                }
            }
            return last;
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
                    _lastLoud = playsAt + (double)i / VoiceFormat.SampleRate;
                }
                else if (i % VoiceFormat.FrameSamples == VoiceFormat.FrameSamples - 1)
                {
                    _loud = false;
                }
            }
            if (!double.IsNaN(_lastLoud))
            {
                // One entry a queued frame: the last loud sample in it.
                _loudSamples.Add(_lastLoud);
                _lastLoud = double.NaN;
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
