/*
 * Turns loosely typed values into tagged bytes on a WireWriter and back from a WireReader, and
 * checks or compares them. Write dispatches on the runtime type, and tables recurse through
 * WriteTableBody, whose entries are themselves tagged values. Read mirrors this through
 * ReadTableBody, while Skip walks the same layout without building anything. A layout change
 * therefore has to be made in the write, read and skip paths together. No state is kept here; the
 * position lives in the writer or reader passed in, and values beyond a limit end in a
 * WireFormatException.
 */
using System.Numerics;

namespace VrArcade.Net.Protocol;

/// <summary>Encoding of typed values: a type byte, then the raw value.</summary>
public static class WireValues
{
    /// <summary>
    /// Looks at the outer type only: a table counts as supported whatever it holds, and lengths are
    /// not checked, so Write can still throw for a value accepted here.
    /// </summary>
    public static bool IsSupported(object? value) => value switch
    {
        null or bool or int or float or double or string or Vector3 or Quaternion or byte[] or PropertyTable => true,
        _ => false,
    };

    public static void Write(WireWriter writer, object? value)
    {
        // Each pattern variable has a concrete static type, so the calls below bind to the typed
        // overloads rather than back to this one. Adding a type needs an overload as well as a
        // case.
        switch (value)
        {
            case null:
                writer.WriteByte((byte)WireType.Null);
                break;
            case bool b:
                Write(writer, b);
                break;
            case int i:
                Write(writer, i);
                break;
            case float f:
                Write(writer, f);
                break;
            case double d:
                Write(writer, d);
                break;
            case string s:
                Write(writer, s);
                break;
            case Vector3 v:
                Write(writer, v);
                break;
            case Quaternion q:
                Write(writer, q);
                break;
            case byte[] bytes:
                Write(writer, bytes.AsSpan());
                break;
            case PropertyTable table:
                writer.WriteByte((byte)WireType.Table);
                WriteTableBody(writer, table);
                break;
            default:
                throw new WireFormatException($"values of type {value.GetType().Name} cannot be sent");
        }
    }

    /// <summary>
    /// Calling a typed overload directly gives the same bytes as the object overload, without
    /// boxing the value.
    /// </summary>
    public static void Write(WireWriter writer, bool value)
    {
        writer.WriteByte((byte)WireType.Bool);
        writer.WriteBool(value);
    }

    public static void Write(WireWriter writer, int value)
    {
        writer.WriteByte((byte)WireType.Int);
        writer.WriteInt(value);
    }

    public static void Write(WireWriter writer, float value)
    {
        writer.WriteByte((byte)WireType.Float);
        writer.WriteFloat(value);
    }

    public static void Write(WireWriter writer, double value)
    {
        writer.WriteByte((byte)WireType.Double);
        writer.WriteDouble(value);
    }

    /// <summary>
    /// The value must not be null, as measuring it would throw; a null has to go through the object
    /// overload, which writes the Null type byte.
    /// </summary>
    public static void Write(WireWriter writer, string value)
    {
        writer.WriteByte((byte)WireType.String);
        writer.WriteString(value);
    }

    public static void Write(WireWriter writer, Vector3 value)
    {
        writer.WriteByte((byte)WireType.Vector3);
        writer.WriteVector3(value);
    }

    public static void Write(WireWriter writer, Quaternion value)
    {
        writer.WriteByte((byte)WireType.Quaternion);
        writer.WriteQuaternion(value);
    }

    public static void Write(WireWriter writer, ReadOnlySpan<byte> value)
    {
        // Checked before the type byte, so a refused array leaves nothing of itself in the writer.
        if (value.Length > ProtocolInfo.MaxByteArrayLength)
        {
            throw new WireFormatException($"byte array of {value.Length} bytes is longer than {ProtocolInfo.MaxByteArrayLength}");
        }
        writer.WriteByte((byte)WireType.ByteArray);
        writer.WriteBytes(value);
    }

    /// <summary>Reads the type byte and fails unless it is <paramref name="expected"/>; typed reads then take the raw value.</summary>
    public static void ExpectType(ref WireReader reader, WireType expected)
    {
        var actual = (WireType)reader.ReadByte();
        if (actual != expected)
        {
            throw new WireFormatException($"expected a value of type {expected} but found {actual}");
        }
    }

    /// <summary>A table as a count followed by key and value pairs; no type byte.</summary>
    public static void WriteTableBody(WireWriter writer, PropertyTable? table)
    {
        // A null table is written as count 0, so it reads back as an empty table, not as null.
        var count = table?.Count ?? 0;
        if (count > ProtocolInfo.MaxTableEntries)
        {
            throw new WireFormatException($"table of {count} entries is larger than {ProtocolInfo.MaxTableEntries}");
        }
        writer.WriteVarUInt((uint)count);
        if (table is null)
        {
            return;
        }
        foreach (var (key, value) in table)
        {
            writer.WriteString(key);
            // Goes through the object overload, so each entry carries its own type byte and a
            // nested table comes back into this method.
            Write(writer, value);
        }
    }

    /// <summary>
    /// Boxes each value as its exact type, so an int comes back as an int. Byte arrays are copied
    /// out of the reader's span and so do not depend on its buffer. The depth is the number of
    /// tables already around this value.
    /// </summary>
    public static object? Read(ref WireReader reader, int depth = 0)
    {
        var type = (WireType)reader.ReadByte();
        return type switch
        {
            WireType.Null => null,
            WireType.Bool => reader.ReadBool(),
            WireType.Int => reader.ReadInt(),
            WireType.Float => reader.ReadFloat(),
            WireType.Double => reader.ReadDouble(),
            WireType.String => reader.ReadString(),
            WireType.Vector3 => reader.ReadVector3(),
            WireType.Quaternion => reader.ReadQuaternion(),
            WireType.ByteArray => reader.ReadBytesSpan(ProtocolInfo.MaxByteArrayLength).ToArray(),
            WireType.Table => ReadTableBody(ref reader, depth + 1),
            _ => throw new WireFormatException($"unknown value type {(byte)type}"),
        };
    }

    public static PropertyTable ReadTableBody(ref WireReader reader, int depth = 0)
    {
        // Bounds the recursion that incoming data can cause. A tagged table at the top arrives
        // here with depth 1 and a table inside it with depth 2, whereas a body read directly
        // starts at 0. The check precedes the count, so a table that is too deep is refused before
        // its entries are read.
        if (depth > ProtocolInfo.MaxTableDepth)
        {
            throw new WireFormatException("tables nested too deep");
        }
        var count = reader.ReadCount(ProtocolInfo.MaxTableEntries);
        var table = new PropertyTable();
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadString();
            // Passes depth unchanged, because Read adds the 1 when it meets a nested table.
            table[key] = Read(ref reader, depth);
        }
        return table;
    }

    /// <summary>
    /// Checks one value as strictly as <see cref="Read"/> would (UTF-8 of strings and keys included) without building
    /// it, so that a relay passes on only what every receiver can read, without allocating.
    /// </summary>
    public static void Skip(ref WireReader reader, int depth = 0)
    {
        var type = (WireType)reader.ReadByte();
        switch (type)
        {
            case WireType.Null:
                break;
            case WireType.Bool:
                reader.ReadBool();
                break;
            case WireType.Int:
            // Both take four raw bytes in WireWriter, and any bit pattern is a valid value, so
            // stepping over them is check enough. The sizes below follow the same way: three
            // floats make 12 bytes, four make 16.
            case WireType.Float:
                reader.Skip(4);
                break;
            case WireType.Double:
                reader.Skip(8);
                break;
            case WireType.String:
                reader.ReadUtf8Span();
                break;
            case WireType.Vector3:
                reader.Skip(12);
                break;
            case WireType.Quaternion:
                reader.Skip(16);
                break;
            case WireType.ByteArray:
                reader.ReadBytesSpan(ProtocolInfo.MaxByteArrayLength);
                break;
            case WireType.Table:
                // Same bound as in ReadTableBody, which receives depth already raised by 1; here
                // the raise happens in the comparison and again in the recursive call.
                if (depth + 1 > ProtocolInfo.MaxTableDepth)
                {
                    throw new WireFormatException("tables nested too deep");
                }
                var count = reader.ReadCount(ProtocolInfo.MaxTableEntries);
                for (var i = 0; i < count; i++)
                {
                    reader.ReadUtf8Span();
                    Skip(ref reader, depth + 1);
                }
                break;
            default:
                throw new WireFormatException($"unknown value type {(byte)type}");
        }
    }

    /// <summary>
    /// Layout is a count, then tagged values, with no type byte for the array itself; ReadArray is
    /// its counterpart.
    /// </summary>
    public static void WriteArray(WireWriter writer, ReadOnlySpan<object?> values)
    {
        if (values.Length > ProtocolInfo.MaxArguments)
        {
            throw new WireFormatException($"{values.Length} values are more than {ProtocolInfo.MaxArguments}");
        }
        writer.WriteVarUInt((uint)values.Length);
        foreach (var value in values)
        {
            Write(writer, value);
        }
    }

    public static object?[] ReadArray(ref WireReader reader)
    {
        var count = reader.ReadCount(ProtocolInfo.MaxArguments);
        if (count == 0)
        {
            return [];
        }
        var values = new object?[count];
        for (var i = 0; i < count; i++)
        {
            // Starts again at depth 0 for each element, so nesting is limited per value, not
            // across the array.
            values[i] = Read(ref reader);
        }
        return values;
    }

    /// <summary>Whole-value equality: same type and same value, tables and byte arrays compared by content.</summary>
    public static bool ValuesEqual(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (byte[] x, byte[] y) => x.AsSpan().SequenceEqual(y),
        (PropertyTable x, PropertyTable y) => TablesEqual(x, y),
        (null, _) or (_, null) => false,
        _ => a.GetType() == b.GetType() && a.Equals(b),
    };

    private static bool TablesEqual(PropertyTable a, PropertyTable b)
    {
        // With equal counts, finding each key of a in b is enough, and no second pass over b is
        // needed. Entry order plays no part.
        if (a.Count != b.Count)
        {
            return false;
        }
        foreach (var (key, value) in a)
        {
            // A missing key differs from a key holding null: {x: null} and {y: null} are unequal
            // because the lookup fails. Nested tables recurse through ValuesEqual.
            if (!b.TryGetValue(key, out var other) || !ValuesEqual(value, other))
            {
                return false;
            }
        }
        return true;
    }
}
