/*
 * Checks the buffer that turns voice packets arriving unevenly into a steady run of frames. Talk
 * encodes a synthetic tone into packets; the tests push these under chosen sequence numbers, and
 * each Pull stands for one playback tick. Results are read from the buffer's counters for played,
 * concealed and dropped frames and from its depth. Pull returns true while it delivers voice or a
 * concealed gap, and false while the buffer waits to start or has gone quiet.
 */
using VrArcade.Platform.Voice;

namespace VrArcade.Platform.Tests.Voice;

public class JitterBufferTests
{
    private static (byte[][] Packets, short[] Input) Talk(int frames)
    {
        var microphone = SyntheticMicrophone.Tone(250f);
        var encoder = new VoiceEncoder();
        var input = new short[frames * VoiceFormat.FrameSamples];
        var packets = new byte[frames][];
        var packet = new byte[VoiceFormat.MaxPacketBytes];
        // This first read only starts the capture at time 0; the samples come from the reads in
        // the loop.
        microphone.Read(input, 0);
        for (int f = 0; f < frames; f++)
        {
            Span<short> frame = input.AsSpan(f * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples);
            microphone.Read(frame, (f + 1) * VoiceFormat.FrameSeconds);
            // The encoder writes into one shared buffer, so the used bytes are copied out before
            // the next frame overwrites them.
            packets[f] = packet.AsSpan(0, encoder.Encode(frame, packet)).ToArray();
        }
        return (packets, input);
    }

    public static TheoryData<string, int[], int, int> Arrivals => new()
    {
        // Arrival order of frames (one a tick); frames concealed; frames dropped as too late.
        { "in order", [0, 1, 2, 3, 4, 5, 6, 7, 8, 9], 0, 0 },
        { "two swapped", [0, 1, 3, 2, 4, 5, 6, 7, 8, 9], 0, 0 },
        { "one lost", [0, 1, 2, 4, 5, 6, 7, 8, 9], 1, 0 },
        { "one late past its turn", [0, 1, 2, 4, 5, 6, 7, 3, 8, 9], 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void Frames_play_in_order_after_the_target_depth_and_gaps_are_concealed(string arrival, int[] order, int concealed, int late)
    {
        (byte[][] packets, _) = Talk(10);
        var buffer = new JitterBuffer();
        var frame = new short[VoiceFormat.FrameSamples];
        int pulls = 0;
        foreach (int index in order)
        {
            // The numbers start just below the 16-bit limit, so index 6 wraps to 0 and ordering
            // has to survive the wrap.
            buffer.Push((ushort)(65530 + index), packets[index]);
            if (buffer.Pull(frame))
            {
                pulls++;
            }
        }
        // Checking the depth first ends the drain at the last queued frame; pulling on would count
        // concealment after the end of the talk.
        while (buffer.Depth > 0 && buffer.Pull(frame))
        {
            pulls++;
        }

        Assert.True(concealed == buffer.Concealed, arrival);
        Assert.Equal(10 - concealed, buffer.Played);
        Assert.Equal(late, buffer.DroppedLate);
        // Every row fills ten ticks, since a missing frame still takes its turn: with one lost,
        // nine are played and one is concealed.
        Assert.Equal(10, pulls);
    }

    [Fact]
    public void A_pile_of_frames_is_cut_to_the_latency_bound_and_a_silent_speaker_goes_quiet()
    {
        (byte[][] packets, _) = Talk(30);
        var buffer = new JitterBuffer { TargetDepth = 3, MaxDepth = 6 };
        var frame = new short[VoiceFormat.FrameSamples];
        for (int i = 0; i < 20; i++)
        {
            buffer.Push((ushort)i, packets[i]);
        }

        Assert.True(buffer.Pull(frame));
        // Of 20 queued frames 14 are dropped to reach the bound of 6, and the pull then takes one,
        // leaving 5.
        Assert.Equal(14, buffer.DroppedForLatency);
        Assert.Equal(5, buffer.Depth);
        // Five pulls use up the queue and three more run on an empty buffer, after which the
        // speaker counts as silent.
        for (int i = 0; i < 5 + 3; i++)
        {
            buffer.Pull(frame);
        }
        Assert.False(buffer.IsPlaying);
        Assert.False(buffer.Pull(frame));
        Assert.All(frame, s => Assert.Equal(0, s));

        // The speaker talks again after a pause shorter than the buffer: the voice starts at once, the gap is not played.
        long concealed = buffer.Concealed;
        // Three frames meet the target depth of 3, so the next pull starts. Numbers 20 to 25 never
        // came, yet they must not add to the concealed count.
        for (int i = 26; i < 29; i++)
        {
            buffer.Push((ushort)i, packets[i]);
        }
        Assert.True(buffer.Pull(frame));
        Assert.Equal(concealed, buffer.Concealed);
        Assert.Equal(2, buffer.Depth);
    }

    public static TheoryData<string, int> NextWords => new()
    {
        // First number of the words after a pause; the sender's count goes on only with what it sends.
        { "numbers go on", 10 },
        { "numbers jumped past the buffer", 60 },
        { "sender restarted", 0 },
    };

    [Theory]
    [MemberData(nameof(NextWords))]
    public void The_words_after_a_pause_play_from_their_first_frame(string numbering, int next)
    {
        (byte[][] packets, _) = Talk(20);
        var buffer = new JitterBuffer();
        var frame = new short[VoiceFormat.FrameSamples];
        for (int i = 0; i < 10; i++)
        {
            buffer.Push((ushort)i, packets[i]);
            buffer.Pull(frame);
        }
        // Pulling until false takes the buffer through its concealment into silence, so the next
        // push begins new words.
        while (buffer.Pull(frame))
        {
        }
        long played = buffer.Played;

        for (int i = 0; i < 10; i++)
        {
            // With a restart at 0 the numbers lie behind the last one played, 9, and must still
            // not be dropped as late.
            buffer.Push((ushort)(next + i), packets[10 + i]);
            buffer.Pull(frame);
        }
        while (buffer.Depth > 0)
        {
            buffer.Pull(frame);
        }

        Assert.True(buffer.DroppedLate == 0, numbering);
        Assert.Equal(10, buffer.Played - played);
    }

    [Fact]
    public void Late_frames_deepen_the_buffer_up_to_its_bound_and_a_clean_stretch_brings_it_back()
    {
        (byte[][] packets, _) = Talk(2);
        var buffer = new JitterBuffer();
        var frame = new short[VoiceFormat.FrameSamples];
        ushort sequence = 0;
        buffer.Push(sequence++, packets[0]);
        buffer.Push(sequence++, packets[1]);
        Assert.True(buffer.Pull(frame));
        Assert.True(buffer.Pull(frame));
        // Every other frame comes just after its turn was concealed.
        for (int i = 0; i < 10; i++)
        {
            // In the first turn frame 3 arrives while 2 is due, so 2 is concealed; then 2 arrives
            // too late and is dropped, and 3 plays.
            buffer.Push((ushort)(sequence + 1), packets[1]);
            buffer.Pull(frame);
            buffer.Push(sequence, packets[0]);
            buffer.Pull(frame);
            sequence += 2;
        }
        Assert.Equal(10, buffer.DroppedLate);
        Assert.Equal(buffer.MaxTargetDepth, buffer.TargetDepth);
        while (buffer.Pull(frame))
        {
        }

        // The next words wait for the deeper target before they play.
        int waited = 0;
        // Counts the pushes needed before a pull succeeds, which shows the depth really being
        // waited for.
        do
        {
            buffer.Push(sequence++, packets[0]);
            waited++;
        }
        while (!buffer.Pull(frame));
        Assert.Equal(buffer.MaxTargetDepth, waited);
        for (int i = 0; i < 300; i++)
        {
            buffer.Push(sequence++, packets[i % 2]);
            buffer.Pull(frame);
        }
        // The 300 clean frames lower the target by one step, not straight back to its minimum.
        Assert.Equal(buffer.MaxTargetDepth - 1, buffer.TargetDepth);
        Assert.InRange(buffer.TargetDepth, buffer.MinTargetDepth, buffer.MaxTargetDepth);
    }

    [Fact]
    public void What_plays_is_the_voice_that_was_sent()
    {
        (byte[][] packets, short[] input) = Talk(40);
        var buffer = new JitterBuffer();
        var output = new short[input.Length];
        int written = 0;
        var frame = new short[VoiceFormat.FrameSamples];
        for (int i = 0; i < 40; i++)
        {
            buffer.Push((ushort)i, packets[i]);
            // Pulls made before playback starts are not copied, so the output begins with the
            // first frame played and lines up with the input.
            if (buffer.Pull(frame))
            {
                frame.CopyTo(output.AsSpan(written));
                written += frame.Length;
            }
        }

        // Both signals skip their first five frames. The input part ends three frames before the
        // end of what was written, so even the largest shift never compares the unwritten zeros.
        Assert.True(VoiceCodecTests.Correlation(input.AsSpan(VoiceFormat.FrameSamples * 5, written - VoiceFormat.FrameSamples * 8), output.AsSpan(VoiceFormat.FrameSamples * 5)) > 0.9);
    }
}
