/*
 * Checks received voice packets on their way through a VoiceView in a running host. Packets builds
 * sequence-numbered messages from a tone, Speaker builds the object that plays them, and each test
 * alternates Receive with host steps. Nothing is sent over a network: the tests decide which
 * packet arrives before which step. The outcome is read from the view's jitter buffer and its
 * IsSpeaking flag.
 */
using System.Buffers.Binary;
using VrArcade.Engine.Audio;
using VrArcade.Engine.Hosting;
using VrArcade.Platform.Multiplayer;
using VrArcade.Platform.Voice;

namespace VrArcade.Platform.Tests.Voice;

public sealed class VoiceViewTests
{
    private static VoiceView Speaker(GameHost host)
    {
        var player = host.CreateObject("Voice");
        player.AddComponent<NetworkView>();
        VoiceView voice = player.AddComponent<VoiceView>();
        voice.Speaker = player.AddComponent<AudioStreamSource>();
        return voice;
    }

    private static List<byte[]> Packets(int count)
    {
        var encoder = new VoiceEncoder();
        SyntheticMicrophone microphone = SyntheticMicrophone.Tone(300f);
        var frame = new short[VoiceFormat.FrameSamples];
        var packets = new List<byte[]>();
        for (int i = 0; i < count; i++)
        {
            // The first read only starts the capture, so the first packet carries the still empty
            // frame and the tone begins with the second.
            microphone.Read(frame, (i + 1) * VoiceFormat.FrameSeconds);
            var packet = new byte[VoiceNetwork.HeaderBytes + VoiceFormat.MaxPacketBytes];
            // The sequence number leads the header in little-endian order. It starts at 65500, so
            // packet 36 wraps to 0.
            BinaryPrimitives.WriteUInt16LittleEndian(packet, (ushort)(65_500 + i));
            int length = encoder.Encode(frame, packet.AsSpan(VoiceNetwork.HeaderBytes));
            packets.Add(packet[..(VoiceNetwork.HeaderBytes + length)]);
        }
        return packets;
    }

    [Fact]
    public void Frames_sent_and_received_on_60_hz_game_frames_play_without_a_gap()
    {
        using var host = new GameHost(new GameHostOptions());
        VoiceView voice = Speaker(host);
        List<byte[]> packets = Packets(100);
        int received = 0;
        for (int step = 0; received < packets.Count; step++)
        {
            // A frame is complete every 20 ms; the talker sends it at its next game frame, and it comes in before ours.
            while (received < packets.Count && (received + 1) * 6 <= step * 5)
            {
                voice.Receive(packets[received++]);
            }
            host.Step(1 / 60f);
        }

        JitterBuffer jitter = voice.Jitter!;
        Assert.Equal(0, jitter.DroppedLate);
        Assert.Equal(0, jitter.Concealed);
        // The uneven arrival must not be taken for lateness, which would deepen the buffer and add
        // delay.
        Assert.Equal(jitter.MinTargetDepth, jitter.TargetDepth);
        Assert.True(voice.IsSpeaking);
    }

    [Fact]
    public void Lost_reordered_and_malformed_frames_play_on_with_the_gaps_concealed()
    {
        using var host = new GameHost(new GameHostOptions());
        VoiceView voice = Speaker(host);
        List<byte[]> packets = Packets(150);

        // Every tenth frame lost (every other one replaced by bytes that are no Opus), the pair after it swapped,
        // runts in between; the sequence wraps around.
        int lost = 0;
        int replaced = 0;
        int silentFrames = 0;
        for (int i = 0; i < packets.Count; i++)
        {
            if (i % 10 == 5)
            {
                lost++;
                if (i % 20 == 5)
                {
                    // The header is kept, so the frame still takes its place in the sequence and
                    // only its sound is unusable.
                    byte[] garbage = [.. packets[i][..VoiceNetwork.HeaderBytes], 0xFF, 0xFF, 0xFF, 0xFF];
                    voice.Receive(garbage);
                    replaced++;
                }
            }
            else
            {
                // Packets 16 and 17, for example, are sent as 17 and then 16.
                int sent = i % 10 == 6 ? i + 1 : i % 10 == 7 ? i - 1 : i;
                voice.Receive(packets[sent]);
            }
            // One byte is too short to hold even the sequence number, and it must leave the
            // counters below untouched.
            voice.Receive([1]);
            host.Step(VoiceFormat.FrameSeconds);
            // The first steps are left out because the buffer has to fill before it plays.
            if (i > 10 && !voice.IsSpeaking)
            {
                silentFrames++;
            }
        }

        JitterBuffer jitter = voice.Jitter!;
        Assert.Equal(0, silentFrames);
        Assert.Equal(0, jitter.DroppedLate);
        // Of 150 packets 15 are lost and 8 of those replaced. The replaced ones are not counted as
        // gaps, so 7 to 10 are concealed and 138 to 143 played.
        Assert.InRange(jitter.Concealed, lost - replaced, lost - replaced + 3);
        Assert.InRange(jitter.Played, packets.Count - lost + replaced - 5, packets.Count - lost + replaced);
    }
}
