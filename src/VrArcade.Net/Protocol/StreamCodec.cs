using System.Buffers.Binary;
using System.Numerics;

namespace VrArcade.Net.Protocol;

/// <summary>
/// The wire forms of a stream update's typed values, both lossless. A key packs the type bytes two to a byte and keeps
/// the value bytes as they are; a delta is the XOR of the values against a key the receiver holds, sent as a mask of
/// the non-zero 8-byte groups, a mask of the non-zero bytes in each, and those bytes. A value that stands still costs
/// nothing and a float that moves a little only its low bytes.
/// </summary>
public static class StreamCodec
{
    /// <summary>Updates sent as deltas against one key before the next key.</summary>
    public const int KeyInterval = 10;

    /// <summary>Largest typed-values run either form may stand for.</summary>
    public const int MaxValuesBytes = ProtocolInfo.MaxStreamMessageBytes;

    /// <summary>Largest coded form: a delta of <see cref="MaxValuesBytes"/> with every byte changed.</summary>
    public const int MaxCodedBytes = MaxValuesBytes + MaxValuesBytes / 8 + MaxValuesBytes / 64 + 8;

    /// <summary>Packs typed values as a key; false when a value has no fixed size, or there are none or too many.</summary>
    public static bool TryPackKey(ReadOnlySpan<byte> values, Span<byte> packed, out int written)
    {
        written = 0;
        var count = 0;
        var position = 0;
        while (position < values.Length)
        {
            var size = FixedSize((WireType)values[position]);
            if (size < 0 || count == byte.MaxValue || position + 1 + size > values.Length)
            {
                return false;
            }
            position += 1 + size;
            count++;
        }
        var typeBytes = (count + 1) / 2;
        if (count == 0 || packed.Length < 1 + typeBytes + values.Length - count)
        {
            return false;
        }
        packed[0] = (byte)count;
        packed.Slice(1, typeBytes).Clear();
        var body = 1 + typeBytes;
        position = 0;
        for (var i = 0; i < count; i++)
        {
            var type = values[position];
            packed[1 + i / 2] |= (byte)(i % 2 == 0 ? type : type << 4);
            var size = FixedSize((WireType)type);
            values.Slice(position + 1, size).CopyTo(packed[body..]);
            body += size;
            position += 1 + size;
        }
        written = body;
        return true;
    }

    /// <summary>Checks a packed key from outside; returns the length of the typed values it stands for.</summary>
    public static int KeyValuesLength(ReadOnlySpan<byte> packed)
    {
        if (packed.Length < 2 || packed[0] == 0)
        {
            throw new WireFormatException("stream key has no values");
        }
        int count = packed[0];
        var typeBytes = (count + 1) / 2;
        if (packed.Length < 1 + typeBytes)
        {
            throw new WireFormatException("stream key is cut short");
        }
        if (count % 2 == 1 && packed[typeBytes] >> 4 != 0)
        {
            throw new WireFormatException("stream key has a type past its last value");
        }
        var bodies = 0;
        for (var i = 0; i < count; i++)
        {
            var type = (WireType)((packed[1 + i / 2] >> (i % 2 * 4)) & 0x0F);
            var size = FixedSize(type);
            if (size < 0)
            {
                throw new WireFormatException($"stream key holds a {type}, which has no fixed size");
            }
            if (type == WireType.Bool && 1 + typeBytes + bodies < packed.Length && packed[1 + typeBytes + bodies] > 1)
            {
                throw new WireFormatException("stream key holds a bool that is neither 0 nor 1");
            }
            bodies += size;
        }
        if (packed.Length != 1 + typeBytes + bodies)
        {
            throw new WireFormatException($"stream key of {count} values has {packed.Length - 1 - typeBytes} value bytes, not {bodies}");
        }
        if (count + bodies > MaxValuesBytes)
        {
            throw new WireFormatException($"stream key stands for more than {MaxValuesBytes} bytes");
        }
        return count + bodies;
    }

    /// <summary>Unpacks a key checked by <see cref="KeyValuesLength"/> into typed values; returns their length.</summary>
    public static int UnpackKey(ReadOnlySpan<byte> packed, Span<byte> values)
    {
        int count = packed[0];
        var body = 1 + (count + 1) / 2;
        var position = 0;
        for (var i = 0; i < count; i++)
        {
            var type = (byte)((packed[1 + i / 2] >> (i % 2 * 4)) & 0x0F);
            var size = FixedSize((WireType)type);
            values[position] = type;
            packed.Slice(body, size).CopyTo(values[(position + 1)..]);
            body += size;
            position += 1 + size;
        }
        return position;
    }

    /// <summary>Writes the delta of values against a baseline of the same length; returns its length.</summary>
    public static int EncodeDelta(ReadOnlySpan<byte> values, ReadOnlySpan<byte> baseline, Span<byte> delta)
    {
        if (values.Length != baseline.Length || values.Length == 0 || values.Length > MaxValuesBytes)
        {
            throw new ArgumentException("a delta needs a baseline of the values' own length");
        }
        var length = values.Length;
        var position = WriteVarUInt(delta, (uint)length);
        var groups = (length + 7) / 8;
        var groupMask = delta.Slice(position, (groups + 7) / 8);
        groupMask.Clear();
        position += groupMask.Length;
        var maskAt = position;
        var changedGroups = 0;
        for (var g = 0; g < groups; g++)
        {
            if (Xor(values, baseline, g) != 0)
            {
                groupMask[g / 8] |= (byte)(1 << (g % 8));
                changedGroups++;
            }
        }
        position += changedGroups;
        for (var g = 0; g < groups; g++)
        {
            var x = Xor(values, baseline, g);
            if (x == 0)
            {
                continue;
            }
            byte byteMask = 0;
            for (var b = 0; x != 0; b++, x >>= 8)
            {
                if ((byte)x != 0)
                {
                    byteMask |= (byte)(1 << b);
                    delta[position++] = (byte)x;
                }
            }
            delta[maskAt++] = byteMask;
        }
        return position;
    }

    /// <summary>Checks a delta from outside; returns the length of the typed values it stands for.</summary>
    public static int DeltaValuesLength(ReadOnlySpan<byte> delta)
    {
        var reader = new WireReader(delta);
        var length = reader.ReadVarUInt();
        if (length == 0 || length > MaxValuesBytes)
        {
            throw new WireFormatException($"stream delta of {length} bytes");
        }
        var groups = ((int)length + 7) / 8;
        var groupMask = reader.ReadRaw((groups + 7) / 8);
        if (groups % 8 != 0 && groupMask[^1] >> (groups % 8) != 0)
        {
            throw new WireFormatException("stream delta marks a group past its end");
        }
        var changedGroups = 0;
        var lastChanged = false;
        for (var g = 0; g < groups; g++)
        {
            if ((groupMask[g / 8] & (1 << (g % 8))) != 0)
            {
                changedGroups++;
                lastChanged = g == groups - 1;
            }
        }
        var byteMasks = reader.ReadRaw(changedGroups);
        var changedBytes = 0;
        foreach (var mask in byteMasks)
        {
            if (mask == 0)
            {
                throw new WireFormatException("stream delta marks a group with no changed byte");
            }
            changedBytes += BitOperations.PopCount(mask);
        }
        if (lastChanged && length % 8 != 0 && byteMasks[^1] >> (int)(length % 8) != 0)
        {
            throw new WireFormatException("stream delta marks a byte past its end");
        }
        if (reader.Remaining != changedBytes)
        {
            throw new WireFormatException($"stream delta has {reader.Remaining} changed bytes, not {changedBytes}");
        }
        return (int)length;
    }

    /// <summary>Applies a delta checked by <see cref="DeltaValuesLength"/> to its baseline.</summary>
    public static void DecodeDelta(ReadOnlySpan<byte> delta, ReadOnlySpan<byte> baseline, Span<byte> values)
    {
        var reader = new WireReader(delta);
        var length = (int)reader.ReadVarUInt();
        baseline[..length].CopyTo(values);
        var groups = (length + 7) / 8;
        var groupMask = reader.ReadRaw((groups + 7) / 8);
        var maskAt = reader.Position;
        var byteAt = maskAt;
        for (var g = 0; g < groups; g++)
        {
            if ((groupMask[g / 8] & (1 << (g % 8))) != 0)
            {
                byteAt++;
            }
        }
        for (var g = 0; g < groups; g++)
        {
            if ((groupMask[g / 8] & (1 << (g % 8))) == 0)
            {
                continue;
            }
            int mask = delta[maskAt++];
            for (var b = 0; mask != 0; b++, mask >>= 1)
            {
                if ((mask & 1) != 0)
                {
                    values[g * 8 + b] ^= delta[byteAt++];
                }
            }
        }
    }

    private static ulong Xor(ReadOnlySpan<byte> values, ReadOnlySpan<byte> baseline, int group)
    {
        var start = group * 8;
        if (start + 8 <= values.Length)
        {
            return BinaryPrimitives.ReadUInt64LittleEndian(values[start..]) ^ BinaryPrimitives.ReadUInt64LittleEndian(baseline[start..]);
        }
        ulong x = 0;
        for (var i = values.Length - 1; i >= start; i--)
        {
            x = (x << 8) | (byte)(values[i] ^ baseline[i]);
        }
        return x;
    }

    private static int WriteVarUInt(Span<byte> span, uint value)
    {
        var position = 0;
        while (value >= 0x80)
        {
            span[position++] = (byte)(value | 0x80);
            value >>= 7;
        }
        span[position++] = (byte)value;
        return position;
    }

    private static int FixedSize(WireType type) => type switch
    {
        WireType.Null => 0,
        WireType.Bool => 1,
        WireType.Int or WireType.Float => 4,
        WireType.Double => 8,
        WireType.Vector3 => 12,
        WireType.Quaternion => 16,
        _ => -1,
    };
}
