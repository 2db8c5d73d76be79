/*
 * Sends series of updates through the codec and back: the first update is packed as a key and
 * unpacked, then each update is encoded as a delta against that key and decoded. Results are
 * compared as bytes, since comparing floats would treat -0 and 0 as equal and could miss a changed
 * NaN payload. The inputs are built with the wire writer, so the codec gets values in the form it
 * meets in a stream. A second test sets bounds on the coded sizes.
 */
using System.Numerics;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Tests;

/// <summary>Keys and deltas give back the very bytes that were written, for any float, and a still pose costs almost nothing.</summary>
public class StreamCodecTests
{
    /// <summary>
    /// Values whose bits are easily lost in arithmetic: two NaNs with different payloads, both
    /// zeros, subnormals such as 1e-42, and the infinities.
    /// </summary>
    private static readonly float[] Odd =
    [
        float.NaN, BitConverter.Int32BitsToSingle(0x7FC0_1234), -0f, 0f, float.Epsilon, -float.Epsilon,
        float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, 1e-42f,
    ];

    public static TheoryData<string, byte[][]> Series()
    {
        var data = new TheoryData<string, byte[][]>();
        // A fixed seed gives the same jumps on each run, so a failure can be repeated.
        var random = new Random(17);
        data.Add("standing still", [.. Enumerable.Repeat(Pose(new Vector3(0.1f, 1.7f, -2f), 0f), 5)]);
        data.Add("walking smoothly", [.. Enumerable.Range(0, 40).Select(i => Pose(new Vector3(0.01f * i, 1.7f, -2f + 0.02f * i), 0.03f * i))]);
        data.Add("jumping about", [.. Enumerable.Range(0, 20).Select(_ => Pose(new Vector3(random.NextSingle() * 100 - 50, random.NextSingle(), -random.NextSingle() * 1e6f), random.NextSingle() * 7))]);
        // The offsets 0, 1, 3 and 5 wrap around the ten odd values, so over ten updates each value
        // visits each of the varying places; at i = 9 the vector takes entries 9, 0 and 2.
        data.Add("odd floats in every place", [.. Enumerable.Range(0, Odd.Length).Select(i => Values(w =>
        {
            WireValues.Write(w, new Vector3(Odd[i], Odd[(i + 1) % Odd.Length], Odd[(i + 3) % Odd.Length]));
            WireValues.Write(w, new Quaternion(Odd[(i + 5) % Odd.Length], 0.5f, Odd[i], -1f));
        }))]);
        // Five values of mixed widths per update, unlike the poses, which are floats throughout.
        data.Add("every fixed type, odd count", [.. Enumerable.Range(0, 6).Select(i => Values(w =>
        {
            WireValues.Write(w, i % 2 == 0);
            WireValues.Write(w, i * 1_000_003);
            WireValues.Write(w, i * 0.1);
            WireValues.Write(w, (object?)null);
            WireValues.Write(w, (float)i);
        }))]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Series))]
    public void Keys_and_the_deltas_against_them_decode_to_the_bytes_written(string name, byte[][] updates)
    {
        var coded = new byte[StreamCodec.MaxCodedBytes];
        var decoded = new byte[StreamCodec.MaxValuesBytes];
        Assert.True(StreamCodec.TryPackKey(updates[0], coded, out var packed), name);
        // The key is copied out because both buffers are reused below, and it must stay unchanged
        // for the whole loop.
        var key = decoded.AsSpan(0, StreamCodec.UnpackKey(coded.AsSpan(0, packed), decoded)).ToArray();
        Assert.Equal(updates[0], key);
        Assert.Equal(updates[0].Length, StreamCodec.KeyValuesLength(coded.AsSpan(0, packed)));
        // The loop starts with the key's own update, so a delta without any change is covered as
        // well.
        foreach (var update in updates)
        {
            // Each delta is taken against the key, not the update before it, so it decodes without
            // its predecessors.
            var length = StreamCodec.EncodeDelta(update, key, coded);
            var delta = coded.AsSpan(0, length);
            Assert.Equal(update.Length, StreamCodec.DeltaValuesLength(delta));
            StreamCodec.DecodeDelta(delta, key, decoded);
            Assert.Equal(update, decoded.AsSpan(0, update.Length).ToArray());
        }
    }

    [Fact]
    public void A_still_pose_costs_a_few_bytes_and_values_without_a_fixed_size_are_no_key()
    {
        var pose = Pose(new Vector3(0.1f, 1.7f, -2f), 0.5f);
        var coded = new byte[StreamCodec.MaxCodedBytes];
        // The pose holds 8 * 3 + 6 * 4 = 48 floats, or 192 bytes of raw numbers, yet an unchanged
        // one must fit in 6.
        Assert.True(StreamCodec.EncodeDelta(pose, pose, coded) <= 6);
        Assert.True(StreamCodec.TryPackKey(pose, coded, out var packed));
        Assert.True(packed <= pose.Length - 6, $"key of {packed} bytes for {pose.Length}");
        // A string has no fixed size and an empty update has no values; both must be turned down
        // by the return value, not by an exception.
        Assert.False(StreamCodec.TryPackKey(Values(w => WireValues.Write(w, "name")), coded, out _));
        Assert.False(StreamCodec.TryPackKey([], coded, out _));
    }

    /// <summary>The avatar's pose as its synchronization writes it: 8 vectors and 6 quaternions.</summary>
    public static byte[] Pose(Vector3 at, float turn) => Values(w =>
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(turn, 0.1f, 0f);
        for (var part = 0; part < 4; part++)
        {
            WireValues.Write(w, at + new Vector3(part * 0.2f, 0, 0));
            WireValues.Write(w, part == 0 ? Vector3.Zero : new Vector3(0.01f * part, 0, 0));
            WireValues.Write(w, rotation);
            // The second part writes two more rotations, which brings the four parts' quaternions
            // to six.
            if (part == 1)
            {
                WireValues.Write(w, Quaternion.Identity);
                WireValues.Write(w, rotation);
            }
        }
    });

    private static byte[] Values(Action<WireWriter> write)
    {
        var writer = new WireWriter();
        write(writer);
        // The copy keeps the result independent of the writer's buffer.
        return writer.WrittenSpan.ToArray();
    }
}
