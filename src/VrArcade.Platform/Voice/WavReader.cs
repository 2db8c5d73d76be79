/*
 * Loads a whole WAV file and walks its RIFF chunks: the fmt chunk sets channel count and rate, and
 * the first data chunk after it goes to Convert, which averages the channels and resamples. A file
 * that fails the checks here ends in InvalidDataException.
 */
using System.Buffers.Binary;

namespace VrArcade.Platform.Voice;

/// <summary>Reads 16-bit PCM WAV files into 48 kHz mono samples (nearest-sample resampling is enough for a test voice).</summary>
internal static class WavReader
{
    private const int MaxBytes = 64 * 1024 * 1024;

    public static short[] ReadMono48k(string path)
    {
        var info = new FileInfo(path);
        if (info.Length > MaxBytes)
        {
            throw new InvalidDataException($"{path} is larger than {MaxBytes / (1024 * 1024)} MB.");
        }
        byte[] bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{path} is not a WAV file.");
        }
        // Zero channels means no valid fmt chunk was seen yet; a data chunk met before one is
        // skipped.
        int channels = 0;
        int rate = 0;
        int bits = 0;
        int position = 12;
        while (position + 8 <= bytes.Length)
        {
            ReadOnlySpan<byte> id = bytes.AsSpan(position, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(position + 4));
            int body = position + 8;
            // A size past the end of the file, or 0xFFFFFFFF, which reads as -1, is cut to the
            // bytes left, so a truncated recording still loads.
            if (size < 0 || body + size > bytes.Length)
            {
                size = bytes.Length - body;
            }
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                int format = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body));
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + 14));
                if (format != 1 || bits != 16 || channels < 1 || rate < 8000)
                {
                    throw new InvalidDataException($"{path} is not 16-bit PCM.");
                }
            }
            else if (id.SequenceEqual("data"u8) && channels > 0)
            {
                return Convert(bytes.AsSpan(body, size), channels, rate);
            }
            // Chunk bodies are padded to even length: after a 5-byte body the next header starts 6
            // bytes on.
            position = body + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no sound data.");
    }

    private static short[] Convert(ReadOnlySpan<byte> data, int channels, int rate)
    {
        int frames = data.Length / (2 * channels);
        long outCount = (long)frames * VoiceFormat.SampleRate / rate;
        // Empty data still gives one silent sample, because SyntheticMicrophone rejects an empty
        // array.
        var samples = new short[Math.Max(1, outCount)];
        for (long i = 0; i < outCount; i++)
        {
            // Rounds down to a source frame: at 24 kHz, outputs 0 and 1 take frame 0 and output 2
            // takes frame 1.
            int frame = (int)(i * rate / VoiceFormat.SampleRate);
            int sum = 0;
            for (int c = 0; c < channels; c++)
            {
                sum += BinaryPrimitives.ReadInt16LittleEndian(data.Slice(((frame * channels) + c) * 2));
            }
            samples[i] = (short)(sum / channels);
        }
        return samples;
    }
}
