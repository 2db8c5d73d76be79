using System.Numerics;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Client;

/// <summary>A networked object of the room: what it was created from, who made it, and its views (the first one names the object).</summary>
public sealed class NetObjectInfo(ViewSpec[] views, int creatorActor, string templateName, Vector3 position, Quaternion rotation, byte group, object?[] data)
{
    /// <summary>The object's id: the id of its first view.</summary>
    public int ViewId => Views[0].ViewId;

    /// <summary>Every network view of the object, root first, in the order of the template's tree.</summary>
    public IReadOnlyList<ViewSpec> Views { get; } = views;

    public int CreatorActor { get; } = creatorActor;

    /// <summary>The owner of the first view; each view's own owner is <see cref="RoomState.GetOwner"/>.</summary>
    public int OwnerActor { get; internal set; } = creatorActor;

    public string TemplateName { get; } = templateName;

    public Vector3 Position { get; } = position;

    public Quaternion Rotation { get; } = rotation;

    public byte InterestGroup { get; } = group;

    public object?[] InstantiationData { get; } = data;
}
