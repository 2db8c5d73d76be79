namespace VrArcade.Net.Protocol;

/// <summary>The data a client sends with its connection request; the nickname follows as a message, as it may be too long for one datagram.</summary>
public readonly record struct Handshake(int ProtocolVersion, string AppId, string AppVersion)
{
    public void Write(WireWriter writer)
    {
        writer.WriteVarUInt((uint)ProtocolVersion);
        writer.WriteString(AppId);
        writer.WriteString(AppVersion);
    }

    public static Handshake Read(ReadOnlySpan<byte> data)
    {
        var reader = new WireReader(data);
        var version = (int)reader.ReadVarUInt();
        if (version != ProtocolInfo.Version)
        {
            // Later fields may have another layout in another version.
            return new Handshake(version, "", "");
        }
        var handshake = new Handshake(version, reader.ReadString(256), reader.ReadString(256));
        reader.ExpectEnd();
        return handshake;
    }
}
