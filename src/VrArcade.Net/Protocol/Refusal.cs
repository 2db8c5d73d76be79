namespace VrArcade.Net.Protocol;

/// <summary>The data sent with a refused connection request or with the server's goodbye: why, and a text for the log.</summary>
public readonly record struct Refusal(RefuseReason Reason, string Text)
{
    public void Write(WireWriter writer)
    {
        writer.WriteByte((byte)Reason);
        writer.WriteString(Text);
    }

    public static Refusal Read(ReadOnlySpan<byte> data)
    {
        var reader = new WireReader(data);
        var refusal = new Refusal((RefuseReason)reader.ReadByte(), reader.ReadString());
        reader.ExpectEnd();
        return refusal;
    }
}
