namespace VrArcade.Net.Server;

/// <summary>A network view the room knows: a created object, or a scene view seen for the first time.</summary>
internal sealed class ViewRecord(int viewId, int creatorActor)
{
    public int ViewId { get; } = viewId;

    /// <summary>0 for a scene view.</summary>
    public int CreatorActor { get; } = creatorActor;

    /// <summary>0 means the room's master client acts as owner.</summary>
    public int OwnerActor { get; set; } = creatorActor;
}
