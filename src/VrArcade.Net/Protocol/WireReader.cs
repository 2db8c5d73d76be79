/*
 * Walks once through a received byte span, decoding numbers, strings and raw slices in the order
 * they were written. The reads share one position: each checks through Need that enough bytes
 * remain, takes them and moves on, so callers must read fields in wire order. Variable-length data
 * goes through a count checked against a limit before any bytes are taken. A caller that expects
 * nothing more finishes with ExpectEnd, as Refusal.Read does.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace VrArcade.Net.Protocol;

/// <summary>Reads what <see cref="WireWriter"/> wrote; any read past the end or out of bounds throws <see cref="WireFormatException"/>.</summary>
public ref struct WireReader
{
    /// <summary>
    /// The second argument makes invalid bytes throw; otherwise GetString would put replacement
    /// characters in their place and ReadString would accept them.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Copying the struct copies this too, so a helper that reads on the caller's behalf must take
    /// the reader by ref, as ViewSpec.ReadList does.
    /// </summary>
    private int _position;

    public WireReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public readonly int Position => _position;

    public readonly int Remaining => _data.Length - _position;

    public readonly bool AtEnd => _position == _data.Length;

    public readonly ReadOnlySpan<byte> RemainingSpan => _data[_position..];

    public MessageKind ReadKind() => (MessageKind)ReadByte();

    public byte ReadByte()
    {
        Need(1);
        return _data[_position++];
    }

    public bool ReadBool()
    {
        var value = ReadByte();
        if (value > 1)
        {
            throw new WireFormatException("bad boolean");
        }
        return value == 1;
    }

    /// <summary>
    /// Seven bits per byte, lowest first, with the high bit meaning more follow: AC 02 gives 0x2C +
    /// (2 &lt;&lt; 7) = 300. A fifth byte that still has its high bit set is refused.
    /// </summary>
    public uint ReadVarUInt()
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return result;
            }
        }
        throw new WireFormatException("bad variable-length integer");
    }

    /// <summary>A count or length that must not exceed <paramref name="max"/>.</summary>
    public int ReadCount(int max)
    {
        var value = ReadVarUInt();
        // Compared unsigned before the cast, so a value above int.MaxValue can't turn negative and
        // slip under the limit.
        if (value > (uint)max)
        {
            throw new WireFormatException($"count {value} above the limit of {max}");
        }
        return (int)value;
    }

    public int ReadInt()
    {
        Need(4);
        var value = BinaryPrimitives.ReadInt32LittleEndian(_data[_position..]);
        _position += 4;
        return value;
    }

    public short ReadShort()
    {
        Need(2);
        var value = BinaryPrimitives.ReadInt16LittleEndian(_data[_position..]);
        _position += 2;
        return value;
    }

    public float ReadFloat()
    {
        Need(4);
        var value = BinaryPrimitives.ReadSingleLittleEndian(_data[_position..]);
        _position += 4;
        return value;
    }

    public double ReadDouble()
    {
        Need(8);
        var value = BinaryPrimitives.ReadDoubleLittleEndian(_data[_position..]);
        _position += 8;
        return value;
    }

    /// <summary>
    /// C# evaluates arguments left to right, which fixes the wire order as X, Y, Z.
    /// </summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public string ReadString(int maxChars = ProtocolInfo.MaxStringBytes)
    {
        var bytes = ReadBytesSpan(ProtocolInfo.MaxStringBytes);
        string value;
        try
        {
            value = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new WireFormatException("string is not valid UTF-8");
        }
        // The earlier limit counts UTF-8 bytes, this one UTF-16 units: "é" is two bytes but one
        // character.
        if (value.Length > maxChars)
        {
            throw new WireFormatException($"string of {value.Length} characters is longer than {maxChars}");
        }
        return value;
    }

    /// <summary>A string's bytes, checked to be UTF-8 as <see cref="ReadString"/> would, without building the string.</summary>
    public ReadOnlySpan<byte> ReadUtf8Span(int maxLength = ProtocolInfo.MaxStringBytes)
    {
        var bytes = ReadBytesSpan(maxLength);
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            throw new WireFormatException("string is not valid UTF-8");
        }
        return bytes;
    }

    public ReadOnlySpan<byte> ReadBytesSpan(int maxLength)
    {
        var length = ReadCount(maxLength);
        return ReadRaw(length);
    }

    /// <summary>
    /// Returns a view into the input, not a copy, so it holds only while the underlying buffer
    /// stays unchanged.
    /// </summary>
    public ReadOnlySpan<byte> ReadRaw(int length)
    {
        Need(length);
        var span = _data.Slice(_position, length);
        _position += length;
        return span;
    }

    public void Skip(int length)
    {
        Need(length);
        _position += length;
    }

    public readonly void ExpectEnd()
    {
        if (!AtEnd)
        {
            throw new WireFormatException($"{Remaining} unexpected bytes after the message");
        }
    }

    private readonly void Need(int count)
    {
        // Subtracting avoids the overflow that _position + count could hit with a huge count. Zero
        // passes even at the end.
        if (count < 0 || _data.Length - _position < count)
        {
            throw new WireFormatException("message is truncated");
        }
    }
}
