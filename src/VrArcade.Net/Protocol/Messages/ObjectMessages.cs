/*
 * Encodes and decodes the messages about networked objects: creating and removing them, declaring
 * scene views, calling methods on views and passing ownership. The caller reads the kind first to
 * choose the type, as Read starts after it. Instantiation data and call arguments take their own
 * path: a static Write encodes objects, Read has ValueArray.Take check them and cut out their
 * bytes, the instance Write copies such bytes into a message, and ValueArray.Decode builds the
 * objects when they are asked for. Those spans point into the message being read, so they are
 * usable only while its buffer is unchanged.
 */
using System.Numerics;

namespace VrArcade.Net.Protocol.Messages;

/// <summary>
/// Client to server: create a networked object with its views (the first one names the object). <see cref="Data"/>
/// is the encoded value array, checked by <see cref="Read"/> but not built, so the server relays it as it came.
/// </summary>
internal readonly ref struct InstantiateMessage(ViewSpec[] views, string templateName, Vector3 position, Quaternion rotation, byte group, ReadOnlySpan<byte> data)
    : IWireMessage<InstantiateMessage>
{
    public static MessageKind Kind => MessageKind.Instantiate;

    /// <summary>
    /// ViewId reads Views[0], so the array must not be empty. Read asks ViewSpec.ReadList for at
    /// least one view, and WriteHeader refuses an empty list.
    /// </summary>
    public ViewSpec[] Views { get; } = views;

    /// <summary>The object's id: the id of its first view.</summary>
    public int ViewId => Views[0].ViewId;

    public string TemplateName { get; } = templateName;

    public Vector3 Position { get; } = position;

    public Quaternion Rotation { get; } = rotation;

    public byte Group { get; } = group;

    /// <summary>
    /// A span over the bytes that were read, not a copy. A ref struct cannot be boxed or stored in
    /// a class field, so data that must outlive the receive buffer has to be copied out, for
    /// example with ToArray.
    /// </summary>
    public ReadOnlySpan<byte> Data { get; } = data;

    /// <summary>
    /// Decodes afresh on each call, so a caller that needs the values more than once should keep
    /// the returned array.
    /// </summary>
    public object?[] ReadData() => ValueArray.Decode(Data);

    /// <summary>
    /// For a caller that has the values as objects: they are encoded straight into the writer, with
    /// no byte array in between. The layout has to stay the same as that of the instance Write,
    /// because one Read serves both.
    /// </summary>
    public static void Write(WireWriter writer, ReadOnlySpan<ViewSpec> views, string templateName, Vector3 position, Quaternion rotation, byte group, ReadOnlySpan<object?> data)
    {
        WriteHeader(writer, views, templateName, position, rotation, group);
        WireValues.WriteArray(writer, data);
    }

    public void Write(WireWriter writer)
    {
        WriteHeader(writer, Views, TemplateName, Position, Rotation, Group);
        // Data begins with its own count, so it is appended with no length before it. It must be
        // one whole encoded array, as Take returns it.
        writer.WriteRaw(Data);
    }

    public static InstantiateMessage Read(ref WireReader reader)
    {
        var views = ViewSpec.ReadList(ref reader, 1, ProtocolInfo.MaxViewsPerObject);
        var template = reader.ReadString(ProtocolInfo.MaxTemplateNameLength);
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        var group = reader.ReadByte();
        // Take also moves the reader past the array it returns. Without that, ExpectEnd would see
        // the array itself as leftover bytes.
        var data = ValueArray.Take(ref reader);
        reader.ExpectEnd();
        return new InstantiateMessage(views, template, position, rotation, group, data);
    }

    /// <summary>
    /// Both Write methods come through here, so the part before the data has a single layout. A new
    /// field belongs here and at the same place in Read.
    /// </summary>
    private static void WriteHeader(WireWriter writer, ReadOnlySpan<ViewSpec> views, string templateName, Vector3 position, Quaternion rotation, byte group)
    {
        // Tested before the kind is written, so a refused message leaves the writer untouched.
        if (views.Length == 0)
        {
            throw new WireFormatException("a networked object has at least one view");
        }
        writer.WriteKind(Kind);
        ViewSpec.WriteList(writer, views, ProtocolInfo.MaxViewsPerObject);
        writer.WriteString(templateName);
        writer.WriteVector3(position);
        writer.WriteQuaternion(rotation);
        writer.WriteByte(group);
    }
}

/// <summary>Server to client: a networked object of the room, made by <see cref="CreatorActor"/>, with its views.</summary>
internal readonly ref struct ObjectCreatedMessage(int creatorActor, ViewSpec[] views, string templateName, Vector3 position, Quaternion rotation, byte group, ReadOnlySpan<byte> data)
    : IWireMessage<ObjectCreatedMessage>
{
    public static MessageKind Kind => MessageKind.ObjectCreated;

    /// <summary>
    /// Goes ahead of the fields shared with InstantiateMessage. From the views on, the two messages
    /// have the same layout, so what was read from one can be handed to the other, with Data still
    /// encoded.
    /// </summary>
    public int CreatorActor { get; } = creatorActor;

    public ViewSpec[] Views { get; } = views;

    public int ViewId => Views[0].ViewId;

    public string TemplateName { get; } = templateName;

    public Vector3 Position { get; } = position;

    public Quaternion Rotation { get; } = rotation;

    public byte Group { get; } = group;

    public ReadOnlySpan<byte> Data { get; } = data;

    public object?[] ReadData() => ValueArray.Decode(Data);

    public void Write(WireWriter writer)
    {
        // An object without views would have no id, as ViewId comes from the first one. The test
        // precedes the first write, so a refusal adds nothing to the writer.
        if (Views.Length == 0)
        {
            throw new WireFormatException("a networked object has at least one view");
        }
        writer.WriteKind(Kind);
        writer.WriteVarUInt((uint)CreatorActor);
        ViewSpec.WriteList(writer, Views, ProtocolInfo.MaxViewsPerObject);
        writer.WriteString(TemplateName);
        writer.WriteVector3(Position);
        writer.WriteQuaternion(Rotation);
        writer.WriteByte(Group);
        writer.WriteRaw(Data);
    }

    public static ObjectCreatedMessage Read(ref WireReader reader)
    {
        var creator = (int)reader.ReadVarUInt();
        var views = ViewSpec.ReadList(ref reader, 1, ProtocolInfo.MaxViewsPerObject);
        var template = reader.ReadString(ProtocolInfo.MaxTemplateNameLength);
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        var group = reader.ReadByte();
        var data = ValueArray.Take(ref reader);
        reader.ExpectEnd();
        return new ObjectCreatedMessage(creator, views, template, position, rotation, group, data);
    }
}

/// <summary>Client to server, from the master client: the ownership modes of the views its scene holds.</summary>
internal readonly record struct DeclareSceneViewsMessage(ViewSpec[] Views) : IWireMessage<DeclareSceneViewsMessage>
{
    public static MessageKind Kind => MessageKind.DeclareSceneViews;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        // An empty list is allowed here, unlike for an object, and Read passes 0 as its lower
        // bound to match. The upper bound must stay equal in both methods, or one end would send
        // lists that the other refuses.
        ViewSpec.WriteList(writer, Views, ProtocolInfo.ViewIdsPerActor - 1);
    }

    public static DeclareSceneViewsMessage Read(ref WireReader reader)
    {
        var message = new DeclareSceneViewsMessage(ViewSpec.ReadList(ref reader, 0, ProtocolInfo.ViewIdsPerActor - 1));
        reader.ExpectEnd();
        return message;
    }
}

/// <summary>
/// Names the object by a single number; InstantiateMessage and ObjectCreatedMessage take an
/// object's id from its first view.
/// </summary>
internal readonly record struct ObjectRemovedMessage(int ViewId) : IWireMessage<ObjectRemovedMessage>
{
    public static MessageKind Kind => MessageKind.ObjectRemoved;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteVarUInt((uint)ViewId);
    }

    public static ObjectRemovedMessage Read(ref WireReader reader)
    {
        var message = new ObjectRemovedMessage((int)reader.ReadVarUInt());
        reader.ExpectEnd();
        return message;
    }
}

/// <summary>Client to server: call a method of a view on the others; <see cref="Arguments"/> as for <see cref="InstantiateMessage.Data"/>.</summary>
internal readonly ref struct RemoteCallMessage(int viewId, string method, bool buffered, ReadOnlySpan<byte> arguments) : IWireMessage<RemoteCallMessage>
{
    public static MessageKind Kind => MessageKind.RemoteCall;

    public int ViewId { get; } = viewId;

    public string Method { get; } = method;

    public bool Buffered { get; } = buffered;

    public ReadOnlySpan<byte> Arguments { get; } = arguments;

    /// <summary>
    /// Encodes argument objects directly, where the instance Write copies bytes that are already
    /// encoded. Both give the same layout, so Read needs no sign of which one was used.
    /// </summary>
    public static void Write(WireWriter writer, int viewId, string method, bool buffered, ReadOnlySpan<object?> arguments)
    {
        WriteHeader(writer, viewId, method, buffered);
        WireValues.WriteArray(writer, arguments);
    }

    public void Write(WireWriter writer)
    {
        WriteHeader(writer, ViewId, Method, Buffered);
        writer.WriteRaw(Arguments);
    }

    public static RemoteCallMessage Read(ref WireReader reader)
    {
        var viewId = (int)reader.ReadVarUInt();
        var method = reader.ReadString(ProtocolInfo.MaxMethodNameLength);
        var buffered = reader.ReadBool();
        // The arguments are walked through but not built. A malformed value, or more than
        // MaxArguments of them, fails the read before a message exists.
        var arguments = ValueArray.Take(ref reader);
        reader.ExpectEnd();
        return new RemoteCallMessage(viewId, method, buffered, arguments);
    }

    /// <summary>
    /// RemoteCallEventMessage has a sender and no Buffered flag, so a call cannot be relayed as one
    /// block of bytes: its header is written anew and only the arguments are carried over.
    /// </summary>
    private static void WriteHeader(WireWriter writer, int viewId, string method, bool buffered)
    {
        writer.WriteKind(Kind);
        writer.WriteVarUInt((uint)viewId);
        writer.WriteString(method);
        writer.WriteBool(buffered);
    }
}

/// <summary>Server to client: a remote call of <see cref="SenderActor"/>.</summary>
internal readonly ref struct RemoteCallEventMessage(int senderActor, int viewId, string method, ReadOnlySpan<byte> arguments) : IWireMessage<RemoteCallEventMessage>
{
    public static MessageKind Kind => MessageKind.RemoteCallEvent;

    public int SenderActor { get; } = senderActor;

    public int ViewId { get; } = viewId;

    public string Method { get; } = method;

    public ReadOnlySpan<byte> Arguments { get; } = arguments;

    /// <summary>
    /// Builds a new array from the bytes on each call, so it must run before the receive buffer is
    /// used again.
    /// </summary>
    public object?[] ReadArguments() => ValueArray.Decode(Arguments);

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteVarUInt((uint)SenderActor);
        writer.WriteVarUInt((uint)ViewId);
        writer.WriteString(Method);
        writer.WriteRaw(Arguments);
    }

    public static RemoteCallEventMessage Read(ref WireReader reader)
    {
        // Sender and view id are both varints, so exchanging these two reads would still decode,
        // but would credit the call to a wrong actor.
        var sender = (int)reader.ReadVarUInt();
        var viewId = (int)reader.ReadVarUInt();
        var method = reader.ReadString(ProtocolInfo.MaxMethodNameLength);
        var arguments = ValueArray.Take(ref reader);
        reader.ExpectEnd();
        return new RemoteCallEventMessage(sender, viewId, method, arguments);
    }
}

/// <summary>
/// Has no field for who asks. OwnershipRequestMessage does carry the requester, so whoever builds
/// that one must know the sender from somewhere other than these bytes.
/// </summary>
internal readonly record struct RequestOwnershipMessage(int ViewId) : IWireMessage<RequestOwnershipMessage>
{
    public static MessageKind Kind => MessageKind.RequestOwnership;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteVarUInt((uint)ViewId);
    }

    public static RequestOwnershipMessage Read(ref WireReader reader)
    {
        var message = new RequestOwnershipMessage((int)reader.ReadVarUInt());
        reader.ExpectEnd();
        return message;
    }
}

/// <summary>Server to a view's owner: another member asks for the view.</summary>
internal readonly record struct OwnershipRequestMessage(int ViewId, int RequesterActor) : IWireMessage<OwnershipRequestMessage>
{
    public static MessageKind Kind => MessageKind.OwnershipRequest;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteVarUInt((uint)ViewId);
        writer.WriteVarUInt((uint)RequesterActor);
    }

    public static OwnershipRequestMessage Read(ref WireReader reader)
    {
        var message = new OwnershipRequestMessage((int)reader.ReadVarUInt(), (int)reader.ReadVarUInt());
        reader.ExpectEnd();
        return message;
    }
}

/// <summary>
/// After the kind, this has the same form as OwnershipRequestMessage and
/// OwnershipTransferFailedMessage: two varints. Only the kind tells the three apart, and decoding
/// with the wrong type would succeed and give the second number a wrong meaning.
/// </summary>
internal readonly record struct TransferOwnershipMessage(int ViewId, int NewOwnerActor) : IWireMessage<TransferOwnershipMessage>
{
    public static MessageKind Kind => MessageKind.TransferOwnership;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteVarUInt((uint)ViewId);
        writer.WriteVarUInt((uint)NewOwnerActor);
    }

    public static TransferOwnershipMessage Read(ref WireReader reader)
    {
        var message = new TransferOwnershipMessage((int)reader.ReadVarUInt(), (int)reader.ReadVarUInt());
        reader.ExpectEnd();
        return message;
    }
}

/// <summary>
/// The new owner comes before the previous one, in the constructor as on the wire. When view 1001
/// passes from actor 1 to actor 2, the fields are 1001, 2, 1.
/// </summary>
internal readonly record struct OwnershipChangedMessage(int ViewId, int OwnerActor, int PreviousOwnerActor) : IWireMessage<OwnershipChangedMessage>
{
    public static MessageKind Kind => MessageKind.OwnershipChanged;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteVarUInt((uint)ViewId);
        writer.WriteVarUInt((uint)OwnerActor);
        writer.WriteVarUInt((uint)PreviousOwnerActor);
    }

    public static OwnershipChangedMessage Read(ref WireReader reader)
    {
        // The three arguments are ints read from left to right, so the compiler does not notice if
        // their order departs from Write.
        var message = new OwnershipChangedMessage((int)reader.ReadVarUInt(), (int)reader.ReadVarUInt(), (int)reader.ReadVarUInt());
        reader.ExpectEnd();
        return message;
    }
}

internal readonly record struct OwnershipTransferFailedMessage(int ViewId, int SenderActor) : IWireMessage<OwnershipTransferFailedMessage>
{
    public static MessageKind Kind => MessageKind.OwnershipTransferFailed;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteVarUInt((uint)ViewId);
        writer.WriteVarUInt((uint)SenderActor);
    }

    public static OwnershipTransferFailedMessage Read(ref WireReader reader)
    {
        var message = new OwnershipTransferFailedMessage((int)reader.ReadVarUInt(), (int)reader.ReadVarUInt());
        reader.ExpectEnd();
        return message;
    }
}

/// <summary>An encoded value array (count, then typed values) kept as bytes: checked where it is read, built only where it is used.</summary>
internal static class ValueArray
{
    /// <summary>
    /// Returns the count and the values as one slice and leaves the reader just after them. The
    /// array has no byte length in front, so skipping value by value is what finds its end, and it
    /// checks the form of each value on the way.
    /// </summary>
    public static ReadOnlySpan<byte> Take(ref WireReader reader)
    {
        // Span and position are both taken before the count is read, so that the slice includes
        // the count, which Decode needs.
        var values = reader.RemainingSpan;
        var start = reader.Position;
        var count = reader.ReadCount(ProtocolInfo.MaxArguments);
        for (var i = 0; i < count; i++)
        {
            WireValues.Skip(ref reader);
        }
        // The span runs to the end of the message, so it is cut to the bytes consumed. If the
        // reader stood at 20 and a one-byte count with 9 bytes of values takes it to 30, the slice
        // is the first 10 bytes. An array without values still gives its count, not an empty span.
        return values[..(reader.Position - start)];
    }

    public static object?[] Decode(ReadOnlySpan<byte> values)
    {
        var reader = new WireReader(values);
        var decoded = WireValues.ReadArray(ref reader);
        // The span must hold exactly one array; bytes after the last value are an error, not
        // ignored.
        reader.ExpectEnd();
        return decoded;
    }
}
