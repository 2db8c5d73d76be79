using VrArcade.Net.Protocol;

namespace VrArcade.Net.Server;

/// <summary>A network view the room knows: one of a created object's views, or a scene view seen or declared.</summary>
internal sealed class ViewRecord(int viewId, int creatorActor, int objectId, OwnershipMode mode)
{
    public int ViewId { get; } = viewId;

    /// <summary>0 for a scene view.</summary>
    public int CreatorActor { get; } = creatorActor;

    /// <summary>The created object this view belongs to (the id of its first view); 0 for a scene view.</summary>
    public int ObjectId { get; } = objectId;

    /// <summary>0 means the room's master client acts as owner.</summary>
    public int OwnerActor { get; set; } = creatorActor;

    public OwnershipMode Mode { get; set; } = mode;
}
