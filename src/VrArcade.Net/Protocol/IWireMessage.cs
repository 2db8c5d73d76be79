namespace VrArcade.Net.Protocol;

/// <summary>
/// The layout of one message kind, kept in one place for both ends: <see cref="Write"/> puts the kind byte and
/// the body, <see cref="Read"/> takes the body after the kind byte up to the end of the message and throws
/// <see cref="WireFormatException"/> on anything malformed, truncated or over a limit.
/// </summary>
internal interface IWireMessage<TSelf>
    where TSelf : IWireMessage<TSelf>, allows ref struct
{
    static abstract MessageKind Kind { get; }

    void Write(WireWriter writer);

    static abstract TSelf Read(ref WireReader reader);
}
