using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using VrArcade.Engine.Hosting;
using VrArcade.Platform.Multiplayer;
using VrArcade.Platform.Permissions;

namespace VrArcade.Platform.Voice;

/// <summary>
/// The voice chat of one host: its voice client, which follows the multiplayer service's room, and the local
/// microphone, cut into 20 ms frames, gated (open mic) or keyed (push-to-talk), encoded and sent through the
/// local player's voice view. Nothing is captured without the microphone permission or without a microphone;
/// the game goes on and <see cref="CaptureStatus"/> says why.
/// </summary>
/// <remarks>One per host, polled once a frame after the multiplayer service. Main thread only.</remarks>
public sealed class VoiceNetwork : IDisposable
{
    /// <summary>Sequence number, then the Opus packet.</summary>
    internal const int HeaderBytes = 2;

    private static readonly ConditionalWeakTable<GameHost, VoiceNetwork> s_networks = new();

    private readonly MultiplayerService _service;
    private readonly VoiceEncoder _encoder = new();
    private readonly VoiceActivityGate _gate = new();
    private readonly short[] _frame = new short[VoiceFormat.FrameSamples];
    private readonly byte[] _packet = new byte[HeaderBytes + VoiceFormat.MaxPacketBytes];
    private readonly List<VoiceView> _views = [];
    private readonly Dictionary<string, float> _playerVolumes = new(StringComparer.Ordinal);
    private int _framed;
    private ushort _sequence;
    private bool _disposed;

    public VoiceNetwork(GameHost host, MultiplayerService service, IMicrophone microphone)
    {
        if (s_networks.TryGetValue(host, out _))
        {
            throw new InvalidOperationException("this host has a voice network already");
        }
        Host = host;
        _service = service;
        Microphone = microphone;
        s_networks.Add(host, this);
        host.BeforeFrameHooks += OnBeforeFrameHooks;
        host.SceneOpened += OnSceneOpened;
    }

    /// <summary>The shared instance of the host that runs on this thread, or null.</summary>
    public static VoiceNetwork? Instance => GameHost.Current is { } host ? Find(host) : null;

    public GameHost Host { get; }

    public VoiceClient Client { get; } = new();

    public IMicrophone Microphone { get; }

    public VoiceTransmitMode Mode { get; set; } = VoiceTransmitMode.OpenMic;

    /// <summary>Held push-to-talk key; the window sets it every frame.</summary>
    public bool PushToTalkHeld { get; set; }

    public int Bitrate
    {
        get => _encoder.Bitrate;
        set => _encoder.Bitrate = value;
    }

    /// <summary>Volume of every remote voice, 0 to 1, on top of each player's own.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>The player's own switch: off, the microphone is read and its words dropped.</summary>
    public bool MicrophoneOn { get; set; } = true;

    /// <summary>The live voice views of this host's scene, its own and the other players'.</summary>
    public IReadOnlyList<VoiceView> Views => _views;

    public VoiceActivityGate Gate => _gate;

    /// <summary>True while the local player's voice goes out.</summary>
    public bool IsTransmitting { get; private set; }

    public long FramesSent { get; private set; }

    public long BytesSent { get; private set; }

    /// <summary>"capturing", or why not.</summary>
    public string CaptureStatus => !Microphone.IsAvailable ? "no microphone"
        : !RuntimePermissions.For(Host).IsGranted(RuntimePermissions.RecordAudio) ? "no microphone permission"
        : !MicrophoneOn ? "microphone off"
        : "capturing";

    /// <summary>Whether the local player's voice may go out at all (a microphone, the permission, switched on).</summary>
    public bool CanTransmit => MicrophoneOn && Microphone.IsAvailable && RuntimePermissions.For(Host).IsGranted(RuntimePermissions.RecordAudio);

    /// <summary>The volume of one player's voice, 0 to 1, kept by nickname so that it holds from room to room; 1 unless set.</summary>
    public float PlayerVolume(NetworkPlayer? player) =>
        player is not null && _playerVolumes.TryGetValue(player.NickName, out float volume) ? volume : 1f;

    public void SetPlayerVolume(string nickname, float volume) => _playerVolumes[nickname] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;

    public static VoiceNetwork? Find(GameHost host) => s_networks.TryGetValue(host, out var network) ? network : null;

    internal void Register(VoiceView view) => _views.Add(view);

    internal void Unregister(VoiceView view) => _views.Remove(view);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Host.BeforeFrameHooks -= OnBeforeFrameHooks;
        Host.SceneOpened -= OnSceneOpened;
        s_networks.Remove(Host);
        Microphone.Dispose();
    }

    private void OnBeforeFrameHooks()
    {
        Client.Follow(_service.State, _service.IsLoadingLevel);
        Capture();
    }

    private void OnSceneOpened(Engine.Scene.LoadedScene scene) => Client.OnSceneOpened();

    private void Capture()
    {
        VoiceView? recorder = Recorder();
        bool allowed = Microphone.IsAvailable && RuntimePermissions.For(Host).IsGranted(RuntimePermissions.RecordAudio);
        if (!allowed)
        {
            SetTransmitting(recorder, false);
            return;
        }
        // Read even with nobody to send to, so a device's queue never grows stale words.
        while (true)
        {
            int read = Microphone.Read(_frame.AsSpan(_framed), Host.Time.Now);
            if (read <= 0)
            {
                break;
            }
            _framed += read;
            if (_framed < VoiceFormat.FrameSamples)
            {
                continue;
            }
            _framed = 0;
            bool send = Mode == VoiceTransmitMode.PushToTalk ? PushToTalkHeld : _gate.Admit(_frame);
            send &= MicrophoneOn && recorder is not null && Client.IsJoined;
            SetTransmitting(recorder, send);
            if (send)
            {
                Send(recorder!);
            }
        }
        if (recorder is null || !Client.IsJoined)
        {
            SetTransmitting(recorder, false);
        }
    }

    private void Send(VoiceView recorder)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_packet, _sequence++);
        int length = _encoder.Encode(_frame, _packet.AsSpan(HeaderBytes));
        if (_service.SendVoiceFrame(recorder.View, _packet.AsSpan(0, HeaderBytes + length)))
        {
            FramesSent++;
            BytesSent += HeaderBytes + length;
        }
    }

    private void SetTransmitting(VoiceView? recorder, bool transmitting)
    {
        IsTransmitting = transmitting;
        foreach (VoiceView view in _views)
        {
            // The others' copies follow their owners' frames.
            if (view.View.IsMine)
            {
                view.IsRecording = transmitting && view == recorder;
            }
        }
    }

    /// <summary>The first live voice view of this client's own: the local player's.</summary>
    private VoiceView? Recorder()
    {
        foreach (VoiceView view in _views)
        {
            if (view.IsActiveAndEnabled && view.View.ViewId != 0 && view.View.IsMine)
            {
                return view;
            }
        }
        return null;
    }
}
