/*
 * Measures encoding and decoding of a pose as a delta against a key pose, and packing and
 * unpacking of the key itself. Setup prepares both coded forms in one shared buffer, the delta at
 * the start and the packed key from byte 512, and keeps their lengths for the decoding benchmarks.
 * The encoding benchmarks write the same bytes to the same places again, so the prepared input
 * stays valid.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using VrArcade.Net.Protocol;

namespace VrArcade.Bench.Codec;

/// <summary>
/// One avatar pose update (8 vectors and 6 quaternions) through the stream codec, against the plain copy of its typed
/// values that relaying it as it is costs.
/// </summary>
[MemoryDiagnoser]
public class PoseCodecBenchmarks
{
    private readonly byte[] _key = Pose(0);
    private readonly byte[] _moved = Pose(3);
    /// <summary>
    /// The delta has to stay within its first 512 bytes, or the packed key would overwrite its end.
    /// </summary>
    private readonly byte[] _coded = new byte[StreamCodec.MaxCodedBytes];
    private readonly byte[] _decoded = new byte[StreamCodec.MaxValuesBytes];
    private int _deltaLength;
    private int _packedLength;

    [GlobalSetup]
    public void Setup()
    {
        _deltaLength = StreamCodec.EncodeDelta(_moved, _key, _coded);
        StreamCodec.TryPackKey(_key, _coded.AsSpan(512), out _packedLength);
    }

    [Benchmark(Baseline = true, Description = "copy of the typed values (raw)")]
    public int Copy()
    {
        _moved.CopyTo(_decoded, 0);
        // Returning a value, here and in the other benchmarks, keeps the measured work from being
        // optimised away.
        return _decoded[0];
    }

    [Benchmark(Description = "delta encode")]
    public int Encode() => StreamCodec.EncodeDelta(_moved, _key, _coded);

    [Benchmark(Description = "delta check and decode")]
    public int Decode()
    {
        var delta = _coded.AsSpan(0, _deltaLength);
        var length = StreamCodec.DeltaValuesLength(delta);
        StreamCodec.DecodeDelta(delta, _key, _decoded);
        return length;
    }

    [Benchmark(Description = "key pack")]
    public int Pack() => StreamCodec.TryPackKey(_key, _coded.AsSpan(512), out var written) ? written : 0;

    [Benchmark(Description = "key check and unpack")]
    public int Unpack()
    {
        var packed = _coded.AsSpan(512, _packedLength);
        // The result is dropped on purpose of the measurement: the length check is part of what
        // this benchmark times.
        StreamCodec.KeyValuesLength(packed);
        return StreamCodec.UnpackKey(packed, _decoded);
    }

    /// <summary>A pose a few updates into a smooth walk and turn: every part moves a little.</summary>
    private static byte[] Pose(int step)
    {
        var writer = new WireWriter();
        var rotation = Quaternion.CreateFromYawPitchRoll(0.02f * step, 0.1f, 0f);
        for (var part = 0; part < 4; part++)
        {
            // For step 3 and part 2 this gives (0.439, 1.6, -1.97). The vector after it is the
            // same at every step, so between the two poses it has no change to encode.
            WireValues.Write(writer, new Vector3(0.013f * step + part * 0.2f, 1.6f, -2f + 0.01f * step));
            WireValues.Write(writer, new Vector3(0.13f, 0, 0.1f));
            WireValues.Write(writer, rotation);
            // Part 1 carries two more rotations, which brings the four parts to 8 vectors and 6
            // quaternions.
            if (part == 1)
            {
                WireValues.Write(writer, Quaternion.CreateFromYawPitchRoll(0.01f * step, 0, 0));
                WireValues.Write(writer, rotation);
            }
        }
        return writer.WrittenSpan.ToArray();
    }
}
