/*
 * Checks the binary encoding of loosely typed values by writing them to a WireWriter and reading
 * the bytes back. One theory sends a sample of each listed type through write, read and skip, then
 * through every shortened form of its bytes. The other tests cover equality, the limits on strings
 * and table depth, and the size of a typical pose message. Malformed or unsupported data has to
 * surface as WireFormatException.
 */
using System.Numerics;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Tests;

public class WireValuesTests
{
    public static TheoryData<object?> Values() => new()
    {
        null,
        true,
        -123456,
        1.5f,
        Math.PI,
        "",
        "   ",
        "Añá 名前 😀",
        new Vector3(1, -2, 3.5f),
        new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
        new byte[] { 0, 255, 7 },
        new PropertyTable { ["map"] = "boxN", ["n"] = 3, ["inner"] = new PropertyTable { ["v"] = Vector3.One } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_type_survives_the_round_trip_and_every_truncation_is_a_format_error(object? value)
    {
        var writer = new WireWriter();
        WireValues.Write(writer, value);
        var bytes = writer.WrittenSpan.ToArray();

        // Both Read and Skip must consume exactly the bytes written. Otherwise, a value that
        // follows in the same message would be read from the wrong offset.
        var reader = new WireReader(bytes);
        Assert.True(WireValues.ValuesEqual(value, WireValues.Read(ref reader)));
        Assert.True(reader.AtEnd);
        var skipper = new WireReader(bytes);
        WireValues.Skip(ref skipper);
        Assert.True(skipper.AtEnd);

        // Runs from an empty buffer up to one byte short of the full value. The full length is
        // left out because it is valid.
        for (var cut = 0; cut < bytes.Length; cut++)
        {
            var truncated = bytes[..cut];
            Assert.Throws<WireFormatException>(() =>
            {
                var r = new WireReader(truncated);
                WireValues.Read(ref r);
            });
        }
    }

    [Fact]
    public void Whole_value_equality_respects_type_and_content()
    {
        Assert.False(WireValues.ValuesEqual("boxN", "box"));
        Assert.False(WireValues.ValuesEqual(1, "1"));
        Assert.False(WireValues.ValuesEqual(1, 1.0f));
        Assert.True(WireValues.ValuesEqual(new byte[] { 1, 2 }, new byte[] { 1, 2 }));
        Assert.False(WireValues.ValuesEqual(new PropertyTable { ["a"] = 1 }, new PropertyTable { ["a"] = 2 }));
    }

    [Fact]
    public void Bounds_are_enforced_on_both_ends()
    {
        var writer = new WireWriter();
        // The letter x takes one byte in UTF-8, so this string is a single byte over the limit.
        Assert.Throws<WireFormatException>(() => WireValues.Write(writer, new string('x', ProtocolInfo.MaxStringBytes + 1)));
        Assert.Throws<WireFormatException>(() => WireValues.Write(writer, new object()));

        var deep = new PropertyTable();
        var table = deep;
        // Nests MaxTableDepth + 1 tables below the root. Writing them succeeds, and the depth
        // limit is enforced when they are read.
        for (var i = 0; i < ProtocolInfo.MaxTableDepth + 1; i++)
        {
            var inner = new PropertyTable();
            table["t"] = inner;
            table = inner;
        }
        // Clears whatever the refused writes above may have left in the buffer, so that the bytes
        // hold only the nested table.
        writer.Reset();
        WireValues.Write(writer, deep);
        var bytes = writer.WrittenSpan.ToArray();
        Assert.Throws<WireFormatException>(() =>
        {
            var r = new WireReader(bytes);
            WireValues.Read(ref r);
        });

        // A length prefix claiming more than the limit is refused before anything is read.
        writer.Reset();
        // Only a type byte and a length are written, with no content behind them. Skip has to
        // reject the length just as a full read would.
        writer.WriteByte((byte)WireType.String);
        writer.WriteVarUInt(uint.MaxValue);
        var huge = writer.WrittenSpan.ToArray();
        Assert.Throws<WireFormatException>(() =>
        {
            var r = new WireReader(huge);
            WireValues.Skip(ref r);
        });
    }

    [Fact]
    public void A_pose_update_fits_the_wire_budget()
    {
        var writer = new WireWriter();
        writer.WriteKind(MessageKind.Stream);
        writer.WriteVarUInt(1001);
        writer.WriteVarUInt(1);
        writer.WriteShort(1);
        writer.WriteDouble(12.5);
        // Eight vectors and six quaternions come to 8 * 12 + 6 * 16 = 192 bytes as plain floats,
        // which is the lower bound below. The upper bound of 230 leaves 38 bytes for everything
        // else.
        for (var i = 0; i < 4; i++)
        {
            WireValues.Write(writer, new Vector3(i, i, i));
            WireValues.Write(writer, Vector3.UnitX);
            WireValues.Write(writer, Quaternion.Identity);
        }
        WireValues.Write(writer, Quaternion.Identity);
        WireValues.Write(writer, Quaternion.Identity);

        // Four bytes of the transport's sequenced header travel with it.
        Assert.InRange(writer.Length + 4, 192, 230);
    }
}
