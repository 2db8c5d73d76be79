namespace VrArcade.Platform.Voice;

/// <summary>
/// One remote speaker's packets, put back in order and played at a steady 20 ms pace. Playback
/// starts once <see cref="TargetDepth"/> frames wait (absorbing jitter; frames that come too late
/// deepen it for the next words), a missing frame is
/// concealed by the decoder, frames that come too late are dropped, and when more than
/// <see cref="MaxDepth"/> frames pile up the oldest go, so latency stays bounded. After a few
/// concealed frames in a row (the speaker stopped) it goes quiet and buffers again. Nothing is
/// allocated per frame. Not thread-safe.
/// </summary>
public sealed class JitterBuffer
{
    private const int Slots = 32;
    private const int MaxConcealedInARow = 3;

    /// <summary>Frames played with none late before the target comes one frame down again: 5 s.</summary>
    private const int SettleFrames = 250;

    private readonly VoiceDecoder _decoder = new();
    private readonly byte[] _packets = new byte[Slots * VoiceFormat.MaxPacketBytes];
    private readonly int[] _lengths = new int[Slots];
    private readonly ushort[] _sequences = new ushort[Slots];
    private readonly bool[] _filled = new bool[Slots];
    private ushort _next;
    private bool _started;
    private bool _playing;
    private int _concealedInARow;
    private int _cleanFrames;

    /// <summary>
    /// Frames waited for before playing: 2 is 40 ms. Each frame that comes too late raises it by one (taking effect
    /// when the speaker next starts), up to <see cref="MaxTargetDepth"/>; a long stretch without one lowers it by one,
    /// down to <see cref="MinTargetDepth"/>.
    /// </summary>
    public int TargetDepth { get; set; } = 2;

    public int MinTargetDepth { get; set; } = 2;

    public int MaxTargetDepth { get; set; } = 5;

    /// <summary>Most frames kept waiting; more and the oldest are dropped.</summary>
    public int MaxDepth { get; set; } = 8;

    public bool IsPlaying => _playing;

    /// <summary>Frames taken in to be played.</summary>
    public long Received { get; private set; }

    public long Played { get; private set; }

    public long Concealed { get; private set; }

    public long DroppedLate { get; private set; }

    public long DroppedForLatency { get; private set; }

    /// <summary>Frames waiting to be played.</summary>
    public int Depth
    {
        get
        {
            int depth = 0;
            for (int i = 0; i < Slots; i++)
            {
                if (_filled[i] && IsAhead(_sequences[i]))
                {
                    depth++;
                }
            }
            return depth;
        }
    }

    public void Push(ushort sequence, ReadOnlySpan<byte> packet)
    {
        if (packet.Length == 0 || packet.Length > VoiceFormat.MaxPacketBytes)
        {
            return;
        }
        if (!_started)
        {
            _started = true;
            _next = sequence;
        }
        int ahead = (short)(ushort)(sequence - _next);
        if (ahead < 0 && !_playing && Depth == 0)
        {
            // Idle and empty: the frames concealed at the end of the last words moved the next number past the
            // sender's, whose count goes on only with what it sends. These are the first words after a pause, not late.
            Array.Clear(_filled);
            _next = sequence;
            ahead = 0;
        }
        if (ahead < 0)
        {
            DroppedLate++;
            TargetDepth = Math.Min(MaxTargetDepth, TargetDepth + 1);
            _cleanFrames = 0;
            return;
        }
        if (ahead >= Slots)
        {
            // A long gap (or a restarted sender): start again from this frame.
            Array.Clear(_filled);
            _next = sequence;
            _playing = false;
        }
        int slot = sequence % Slots;
        packet.CopyTo(_packets.AsSpan(slot * VoiceFormat.MaxPacketBytes));
        _lengths[slot] = packet.Length;
        _sequences[slot] = sequence;
        _filled[slot] = true;
        Received++;
    }

    /// <summary>The next 20 ms of this speaker into <paramref name="frame"/>; false (and silence) while nothing plays.</summary>
    public bool Pull(Span<short> frame)
    {
        frame = frame[..VoiceFormat.FrameSamples];
        int depth = Depth;
        if (!_playing)
        {
            if (depth < TargetDepth)
            {
                frame.Clear();
                return false;
            }
            // After a pause the sender's numbers went on while nothing came: start at the first frame that
            // waits, not at the gap, which would be concealed frame by frame before the voice plays.
            _next = OldestWaiting();
            _playing = true;
            _concealedInARow = 0;
        }
        while (depth > MaxDepth)
        {
            TakeSlot(_next);
            _next++;
            depth--;
            DroppedForLatency++;
        }
        int slot = _next % Slots;
        if (_filled[slot] && _sequences[slot] == _next)
        {
            _filled[slot] = false;
            _decoder.Decode(_packets.AsSpan(slot * VoiceFormat.MaxPacketBytes, _lengths[slot]), frame);
            _concealedInARow = 0;
            Played++;
            if (++_cleanFrames >= SettleFrames)
            {
                _cleanFrames = 0;
                TargetDepth = Math.Max(MinTargetDepth, TargetDepth - 1);
            }
        }
        else
        {
            _decoder.Conceal(frame);
            Concealed++;
            if (++_concealedInARow >= MaxConcealedInARow && depth == 0)
            {
                _playing = false;
            }
        }
        _next++;
        return true;
    }

    private void TakeSlot(ushort sequence)
    {
        int slot = sequence % Slots;
        if (_filled[slot] && _sequences[slot] == sequence)
        {
            _filled[slot] = false;
        }
    }

    private ushort OldestWaiting()
    {
        int oldest = Slots;
        for (int i = 0; i < Slots; i++)
        {
            if (_filled[i] && IsAhead(_sequences[i]))
            {
                oldest = Math.Min(oldest, (short)(ushort)(_sequences[i] - _next));
            }
        }
        return (ushort)(_next + (oldest == Slots ? 0 : oldest));
    }

    private bool IsAhead(ushort sequence)
    {
        int ahead = (short)(ushort)(sequence - _next);
        return ahead >= 0 && ahead < Slots;
    }
}
