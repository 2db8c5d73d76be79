/*
 * Carries one update's values in the direction chosen by the last Begin call: _writer is set while
 * writing and null while reading. Writes go straight to the WireWriter the caller supplied. Reads
 * work on a private copy of the update, in which a value is a type byte followed by its payload: a
 * typed read has Reader check and step over the type, decodes the payload, then calls Advance to
 * move past it. One object can serve many updates, since each Begin call resets what its direction
 * uses.
 */
using System.Numerics;
using VrArcade.Net;
using VrArcade.Net.Protocol;

namespace VrArcade.Platform.Multiplayer;

/// <summary>
/// The serialization stream of one update: typed values written in order by the owner, read in the same order
/// by the others. Reading a value of another type throws <see cref="StreamReadException"/>, which ends the
/// reading of that update. Valid only during the callback it is given to.
/// </summary>
public sealed class NetworkStream
{
    private WireWriter? _writer;
    /// <summary>
    /// Only grows and is reused between updates, so bytes from _length onwards may be left over
    /// from an earlier one.
    /// </summary>
    private byte[] _buffer = new byte[256];
    private int _length;
    /// <summary>
    /// Between successful reads this is the index of the next value's type byte.
    /// </summary>
    private int _position;

    public bool IsWriting => _writer is not null;

    public bool IsReading => _writer is null;

    /// <summary>Whether a reading stream has values left.</summary>
    public bool HasMore => IsReading && _position < _length;

    /// <summary>
    /// Counts the writes begun since BeginWriting; a table or an array counts as one.
    /// </summary>
    internal int WrittenValues { get; private set; }

    internal void BeginWriting(WireWriter writer)
    {
        _writer = writer;
        WrittenValues = 0;
    }

    internal void BeginReading(ReadOnlySpan<byte> values)
    {
        _writer = null;
        // At least doubles, to avoid growing again for slightly larger updates: from 256 bytes, an
        // update of 300 gives 512 and one of 600 gives 600.
        if (_buffer.Length < values.Length)
        {
            _buffer = new byte[Math.Max(values.Length, _buffer.Length * 2)];
        }
        // A span cannot be kept in a field of a class, so the bytes are copied for the reads that
        // follow.
        values.CopyTo(_buffer);
        _length = values.Length;
        _position = 0;
    }

    public void Write(bool value) => WireValues.Write(Writer(), value);

    public void Write(int value) => WireValues.Write(Writer(), value);

    public void Write(float value) => WireValues.Write(Writer(), value);

    public void Write(double value) => WireValues.Write(Writer(), value);

    public void Write(string value) => WireValues.Write(Writer(), value);

    public void Write(Vector3 value) => WireValues.Write(Writer(), value);

    public void Write(Quaternion value) => WireValues.Write(Writer(), value);

    /// <summary>
    /// AsSpan turns a null array into an empty span, so null is written as an empty array.
    /// </summary>
    public void Write(byte[] value) => WireValues.Write(Writer(), value.AsSpan());

    /// <summary>
    /// The cast selects the overload for boxed values.
    /// </summary>
    public void Write(PropertyTable value) => WireValues.Write(Writer(), (object)NetValues.ToNet(value));

    /// <summary>Writes any supported value (boxed); the typed overloads avoid the boxing.</summary>
    public void WriteValue(object? value) => WireValues.Write(Writer(), NetValues.ToNet(value));

    public bool ReadBool()
    {
        var reader = Reader(WireType.Bool);
        // Guard turns a WireFormatException into the StreamReadException callers expect. The
        // fixed-size numeric reads do without it because Reader has already checked their length.
        var value = Guard(ref reader, static (ref WireReader r) => r.ReadBool());
        Advance(reader);
        return value;
    }

    public int ReadInt()
    {
        var reader = Reader(WireType.Int);
        var value = reader.ReadInt();
        Advance(reader);
        return value;
    }

    public float ReadFloat()
    {
        var reader = Reader(WireType.Float);
        var value = reader.ReadFloat();
        Advance(reader);
        return value;
    }

    public double ReadDouble()
    {
        var reader = Reader(WireType.Double);
        var value = reader.ReadDouble();
        Advance(reader);
        return value;
    }

    public string ReadString()
    {
        var reader = Reader(WireType.String);
        var value = Guard(ref reader, static (ref WireReader r) => r.ReadString());
        Advance(reader);
        return value;
    }

    public Vector3 ReadVector3()
    {
        var reader = Reader(WireType.Vector3);
        var value = reader.ReadVector3();
        Advance(reader);
        return value;
    }

    public Quaternion ReadQuaternion()
    {
        var reader = Reader(WireType.Quaternion);
        var value = reader.ReadQuaternion();
        Advance(reader);
        return value;
    }

    public byte[] ReadBytes()
    {
        var reader = Reader(WireType.ByteArray);
        // ToArray gives the caller its own copy, since the buffer is overwritten by the next
        // update.
        var value = Guard(ref reader, static (ref WireReader r) => r.ReadBytesSpan(ProtocolInfo.MaxByteArrayLength).ToArray());
        Advance(reader);
        return value;
    }

    public PropertyTable ReadTable()
    {
        var reader = Reader(WireType.Table);
        var value = Guard(ref reader, static (ref WireReader r) => NetValues.FromNet(WireValues.ReadTableBody(ref r, 1)));
        Advance(reader);
        return value;
    }

    /// <summary>Reads the next value whatever its type (boxed).</summary>
    public object? ReadValue()
    {
        RequireReading();
        // Starts at the type byte itself, unlike the typed reads, because WireValues.Read needs it
        // to choose the type. The position moves only once the value has been decoded.
        var reader = new WireReader(_buffer.AsSpan(_position, _length - _position));
        var value = Guard(ref reader, static (ref WireReader r) => NetValues.FromNet(WireValues.Read(ref r)));
        Advance(reader);
        return value;
    }

    private WireWriter Writer()
    {
        if (_writer is null)
        {
            throw new InvalidOperationException("this stream is reading; only the owner writes");
        }
        WrittenValues++;
        return _writer;
    }

    private void RequireReading()
    {
        if (_writer is not null)
        {
            throw new InvalidOperationException("this stream is writing; only the others read");
        }
    }

    private WireReader Reader(WireType expected)
    {
        RequireReading();
        if (_position >= _length)
        {
            throw new StreamReadException($"expected a {expected} but the update has no values left");
        }
        // The type is checked before the position moves, so after a mismatch the stream still
        // stands at the same value.
        var actual = (WireType)_buffer[_position];
        if (actual != expected)
        {
            throw new StreamReadException($"expected a {expected} but the update holds a {actual}");
        }
        var reader = new WireReader(_buffer.AsSpan(_position + 1, _length - _position - 1));
        // Three bytes left for a Float, which needs four, end here rather than in the unguarded
        // ReadFloat.
        if (reader.Remaining < FixedSize(expected))
        {
            throw new StreamReadException($"the {expected} is cut short");
        }
        // Steps over the type byte only. If decoding the payload then fails, the position is left
        // inside the value, so reading must not go on.
        _position++;
        return reader;
    }

    /// <summary>
    /// The reader counts from its own start. An int at position 10 moves it to 11 in Reader and,
    /// after four payload bytes, to 15 here.
    /// </summary>
    private void Advance(WireReader reader) => _position += reader.Position;

    /// <summary>
    /// The least payload a type can have: exact for the numeric types, while strings, byte arrays
    /// and tables only need one byte here and have the rest checked during decoding.
    /// </summary>
    private static int FixedSize(WireType type) => type switch
    {
        WireType.Bool => 1,
        WireType.Int or WireType.Float => 4,
        WireType.Double => 8,
        WireType.Vector3 => 12,
        WireType.Quaternion => 16,
        _ => 1,
    };

    /// <summary>
    /// Func cannot take a ref parameter, and the reader must be passed by ref so that its progress
    /// is visible to Advance.
    /// </summary>
    private delegate T ReadOne<out T>(ref WireReader reader);

    private static T Guard<T>(ref WireReader reader, ReadOne<T> read)
    {
        try
        {
            return read(ref reader);
        }
        catch (WireFormatException e)
        {
            throw new StreamReadException(e.Message);
        }
    }
}
