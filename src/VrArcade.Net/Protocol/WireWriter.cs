/*
 * Appends primitives, strings and raw bytes to one array that grows on demand. Writes reserve room
 * through Ensure, then store at _length and advance it, so _length never passes the end of the
 * array. A caller fills the writer, takes WrittenSpan, and calls Reset before the next message.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace VrArcade.Net.Protocol;

/// <summary>Growable little-endian buffer; reused between messages so that sending does not allocate.</summary>
public sealed class WireWriter
{
    private byte[] _buffer;
    /// <summary>
    /// Bytes in use; whatever lies beyond is left over from earlier messages.
    /// </summary>
    private int _length;

    public WireWriter(int capacity = 256)
    {
        _buffer = new byte[capacity];
    }

    public int Length => _length;

    /// <summary>
    /// A view, not a copy: Reset and further writes can overwrite it, and growth leaves it on the
    /// old array. Copy it to keep it.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    public void Reset() => _length = 0;

    public void WriteKind(MessageKind kind) => WriteByte((byte)kind);

    public void WriteByte(byte value)
    {
        Ensure(1);
        _buffer[_length++] = value;
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteVarUInt(uint value)
    {
        // Five bytes is the worst case: 32 bits at 7 per byte.
        Ensure(5);
        while (value >= 0x80)
        {
            // Low 7 bits first, the high bit meaning that more follow: 300 becomes 0xAC, 0x02.
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[_length++] = (byte)value;
    }

    public void WriteInt(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    public void WriteShort(short value)
    {
        Ensure(2);
        BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(_length), value);
        _length += 2;
    }

    public void WriteFloat(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    public void WriteDouble(double value)
    {
        Ensure(8);
        BinaryPrimitives.WriteDoubleLittleEndian(_buffer.AsSpan(_length), value);
        _length += 8;
    }

    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    public void WriteQuaternion(Quaternion value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
        WriteFloat(value.W);
    }

    public void WriteString(string value)
    {
        // The limit and the prefix count UTF-8 bytes, not characters: "é" counts as 2.
        var byteCount = Encoding.UTF8.GetByteCount(value);
        if (byteCount > ProtocolInfo.MaxStringBytes)
        {
            throw new WireFormatException($"string of {byteCount} bytes is longer than {ProtocolInfo.MaxStringBytes}");
        }
        WriteVarUInt((uint)byteCount);
        Ensure(byteCount);
        _length += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_length));
    }

    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        WriteVarUInt((uint)value.Length);
        WriteRaw(value);
    }

    /// <summary>
    /// Writes no length, so the reader must know it beforehand.
    /// </summary>
    public void WriteRaw(ReadOnlySpan<byte> value)
    {
        Ensure(value.Length);
        value.CopyTo(_buffer.AsSpan(_length));
        _length += value.Length;
    }

    private void Ensure(int extra)
    {
        if (_length + extra <= _buffer.Length)
        {
            return;
        }
        // Doubling keeps repeated small writes from copying each time; the second term covers one
        // large write. With 250 of 256 bytes used, 10 more give 512, and 1000 more give 1250.
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + extra));
    }
}
