using System.Numerics;

namespace VrArcade.Net.Client;

/// <summary>A networked object of the room: what it was created from, who made it and who owns it now.</summary>
public sealed class NetObjectInfo(int viewId, int creatorActor, string templateName, Vector3 position, Quaternion rotation, byte group, object?[] data)
{
    public int ViewId { get; } = viewId;

    public int CreatorActor { get; } = creatorActor;

    public int OwnerActor { get; internal set; } = creatorActor;

    public string TemplateName { get; } = templateName;

    public Vector3 Position { get; } = position;

    public Quaternion Rotation { get; } = rotation;

    public byte InterestGroup { get; } = group;

    public object?[] InstantiationData { get; } = data;
}
