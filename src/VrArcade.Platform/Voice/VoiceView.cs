using System.Buffers.Binary;
using VrArcade.Engine.Audio;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Platform.Voice;

/// <summary>
/// A player's voice, beside its network view: <see cref="IsRecording"/> tells that its player's microphone is
/// being sent (on the local player's copy from the capture, on the others from its frames arriving); on the
/// others the received frames go through a jitter buffer to <see cref="Speaker"/>, a positional stream on that
/// player's object, and <see cref="IsSpeaking"/> tells that its voice is being played.
/// </summary>
public sealed class VoiceView : Component
{
    /// <summary>
    /// How long a remote player counts as sending after its last frame came: a frame comes every 20 ms, and this
    /// rides over a late or lost few without the icon flickering, yet drops soon after the sender stops.
    /// </summary>
    internal const double RecordingHoldSeconds = 0.2;

    private readonly short[] _frame = new short[VoiceFormat.FrameSamples];
    private VoiceNetwork? _network;
    private JitterBuffer? _jitter;
    private double _lastFrameAt = double.NegativeInfinity;

    /// <summary>Where this player's voice sounds from (its head); set in the template.</summary>
    public AudioStreamSource? Speaker { get; set; }

    public NetworkView View { get; private set; } = null!;

    /// <summary>Its player's microphone is being sent: by this client for its own copy, by its owner for the others.</summary>
    public bool IsRecording { get; internal set; }

    /// <summary>Its player's received voice is being played.</summary>
    public bool IsSpeaking { get; private set; }

    /// <summary>This speaker's jitter buffer, once a frame came; its counters tell what was lost or late.</summary>
    public JitterBuffer? Jitter => _jitter;

    protected override void OnCreated()
    {
        View = GetComponent<NetworkView>() ?? throw new InvalidOperationException($"{Name}: a voice view needs a network view beside it");
        _network = VoiceNetwork.Find(Host);
    }

    protected override void OnEnabled() => _network?.Register(this);

    protected override void OnDisabled()
    {
        _network?.Unregister(this);
        IsRecording = false;
        IsSpeaking = false;
    }

    protected override void OnFrame()
    {
        if (!View.IsMine)
        {
            IsRecording = Host.Time.Now - _lastFrameAt < RecordingHoldSeconds;
        }
        if (_jitter is null || Speaker is null)
        {
            IsSpeaking = false;
            return;
        }
        Speaker.Volume = _network is null ? 1f : _network.MasterVolume * _network.PlayerVolume(View.Owner);
        bool speaking = IsSpeaking;
        int playout = PlayoutSamples(Host.Time.FrameSeconds);
        while (Speaker.QueuedSamples < playout)
        {
            speaking = _jitter.Pull(_frame);
            if (!speaking)
            {
                break;
            }
            Speaker.Queue(_frame);
        }
        IsSpeaking = speaking && _jitter.IsPlaying;
    }

    /// <summary>
    /// Samples to keep queued at the output: what it plays until the next frame, if that frame is as long as this
    /// one, in whole voice frames. No more: a frame moved early from the jitter buffer to the output is needed
    /// early, so a frame that comes a little late would be dropped although its turn to play had not come.
    /// </summary>
    internal static int PlayoutSamples(float frameSeconds) =>
        VoiceFormat.FrameSamples * Math.Max(1, (int)Math.Ceiling(frameSeconds / VoiceFormat.FrameSeconds - 0.01));

    /// <summary>A frame from this view's owner (the service checked the sender); malformed ones are dropped.</summary>
    internal void Receive(ReadOnlySpan<byte> frame)
    {
        if (frame.Length <= VoiceNetwork.HeaderBytes)
        {
            return;
        }
        _lastFrameAt = Host.Time.Now;
        _jitter ??= new JitterBuffer();
        _jitter.Push(BinaryPrimitives.ReadUInt16LittleEndian(frame), frame[VoiceNetwork.HeaderBytes..]);
    }
}
