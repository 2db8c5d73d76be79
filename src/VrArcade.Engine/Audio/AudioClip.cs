/*
 * Describes a sound by its name, length in seconds and file path, without holding its samples.
 * FromWavFile finds the length by walking the chunks of the file: the format chunk gives the bytes
 * per second, the data chunk the byte count, and their quotient is the length. It returns at the
 * first data chunk and throws InvalidDataException when the walk cannot get there.
 */
using System.Buffers.Binary;

namespace VrArcade.Engine.Audio;

/// <summary>A sound read from a file; the engine knows its length, the audio output plays it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, double lengthSeconds, string? filePath = null)
    {
        Name = name;
        LengthSeconds = lengthSeconds;
        FilePath = filePath;
    }

    public string Name { get; }

    public double LengthSeconds { get; }

    /// <summary>The file the output streams or loads, or null for a clip without sound (tests).</summary>
    public string? FilePath { get; }

    /// <summary>Reads the length of a PCM WAV file from its header.</summary>
    public static AudioClip FromWavFile(string path)
    {
        using FileStream stream = File.OpenRead(path);
        Span<byte> header = stackalloc byte[12];
        if (stream.Read(header) != 12 || !header[..4].SequenceEqual("RIFF"u8) || !header[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{path} is not a WAV file.");
        }
        int byteRate = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> format = stackalloc byte[16];
        // A chunk opens with a four-byte name and a four-byte little-endian size; fewer than 8
        // bytes left ends the walk.
        while (stream.Read(chunk) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || stream.Read(format) != 16)
                {
                    throw new InvalidDataException($"{path} has a damaged format chunk.");
                }
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(format[8..]);
                // Chunks are padded to an even length, so an odd size skips one byte more: size 18
                // skips 2 here, size 17 skips 1 + 1.
                stream.Seek(size - 16 + (size & 1), SeekOrigin.Current);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (byteRate <= 0)
                {
                    throw new InvalidDataException($"{path} has no format before its samples.");
                }
                // Counts no more bytes than the file still holds, whatever the header claims;
                // 240,000 bytes at 96,000 per second give 2.5 seconds.
                long available = Math.Min(size, stream.Length - stream.Position);
                return new AudioClip(Path.GetFileNameWithoutExtension(path), (double)available / byteRate, path);
            }
            else
            {
                stream.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        throw new InvalidDataException($"{path} holds no samples.");
    }

    public override string ToString() => Name;
}
