using System.Numerics;
using VrArcade.Engine.Scene;
using VrArcade.Net.Client;
using VrArcade.Net.Protocol;

namespace VrArcade.Platform.Multiplayer;

/// <summary>Network creation: the local copy of a networked object and the copies of the others' objects.</summary>
public sealed partial class MultiplayerService
{
    private readonly Dictionary<int, SceneObject> _networkObjects = [];
    private readonly List<NetworkView> _foundViews = [];

    /// <summary>
    /// The templates that network creation may copy, by name. A room member can name any template; only these
    /// are created for it, so that no other template of the game runs on a peer's word.
    /// </summary>
    public ISet<string> NetworkTemplates { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>
    /// Creates the named network template as a networked object owned by this client: its copy here at once
    /// (returned), a copy on every other client of the room and on every later joiner. Every network view in the
    /// copy gets its own id, and each view's <see cref="NetworkView.OwnershipTransfer"/> travels with it. Null,
    /// logged, when not in a room, the template is not a network template or has no network view, or the pose or
    /// data cannot be sent.
    /// </summary>
    public SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (!InRoom)
        {
            Log.Error($"Instantiate of {templateName} refused: the client is not in a room");
            return null;
        }
        if (!NetworkTemplates.Contains(templateName) || !Host.Templates.TryGet(templateName, out var template))
        {
            Log.Error($"Instantiate refused: no network template named {templateName}");
            return null;
        }
        if (!IsPose(position, rotation))
        {
            Log.Error($"Instantiate of {templateName} refused: its position or rotation is not finite");
            return null;
        }
        foreach (var value in data ?? [])
        {
            if (!NetValues.IsSupported(value))
            {
                Log.Error($"Instantiate of {templateName} refused: data of type {value!.GetType().Name} cannot be sent");
                return null;
            }
        }
        SceneObject root;
        using (Host.BeginCreation())
        {
            root = Host.Instantiate(template, position, rotation);
            var views = ViewsOf(root);
            if (views.Count is 0 or > ProtocolInfo.MaxViewsPerObject)
            {
                Log.Error($"Instantiate of {templateName} refused: the template has {views.Count} network views (1 to {ProtocolInfo.MaxViewsPerObject} are sent)");
                Component.Destroy(root);
                return null;
            }
            var modes = new OwnershipMode[views.Count];
            for (var i = 0; i < modes.Length; i++)
            {
                modes[i] = NetValues.ToNet(views[i].OwnershipTransfer);
            }
            var info = _client.Instantiate(templateName, position, rotation, group, data is null ? null : NetValues.ToNet(data), modes);
            if (info is null)
            {
                // Over a limit of the protocol: the client has logged why.
                Component.Destroy(root);
                return null;
            }
            Attach(info, root, views);
        }
        return root;
    }

    /// <summary>A copy of another member's object, or null when its template or pose is refused (logged).</summary>
    private SceneObject? CreateCopy(NetObjectInfo info)
    {
        var from = $"Network object {info.ViewId} of actor {info.CreatorActor}";
        if (!NetworkTemplates.Contains(info.TemplateName) || !Host.Templates.TryGet(info.TemplateName, out var template))
        {
            Log.Error($"{from} refused: {info.TemplateName} is not a network template");
            return null;
        }
        if (!IsPose(info.Position, info.Rotation))
        {
            Log.Error($"{from} refused: its position or rotation is not finite");
            return null;
        }
        SceneObject root;
        using (Host.BeginCreation())
        {
            root = Host.Instantiate(template, info.Position, info.Rotation);
            var views = ViewsOf(root);
            if (views.Count != info.Views.Count)
            {
                Log.Error($"{from}: template {info.TemplateName} has {views.Count} network views here and {info.Views.Count} at its creator; only the first ones in both are networked");
            }
            Attach(info, root, views);
        }
        return root;
    }

    private void Attach(NetObjectInfo info, SceneObject root, List<NetworkView> views)
    {
        _networkObjects[info.ViewId] = root;
        for (var i = 0; i < views.Count; i++)
        {
            // A view beyond the creator's count gets no id: it is part of the object, but not networked.
            views[i].AttachNetworkObject(info, i < info.Views.Count ? info.Views[i].ViewId : 0);
        }
    }

    /// <summary>The network views of a copy in the order of its tree, the same on every client.</summary>
    private List<NetworkView> ViewsOf(SceneObject root)
    {
        _foundViews.Clear();
        root.GetComponentsInChildren(_foundViews, includeInactive: true);
        return _foundViews;
    }

    private void RemoveNetworkObject(int objectId)
    {
        if (_networkObjects.Remove(objectId, out var root) && !root.IsDestroyed)
        {
            Component.Destroy(root);
        }
    }

    /// <summary>The room is gone for this client: every copy of a networked object goes, whether it kept its views or not.</summary>
    private void DestroyNetworkObjects()
    {
        foreach (var root in _networkObjects.Values)
        {
            if (!root.IsDestroyed)
            {
                Component.Destroy(root);
            }
        }
        _networkObjects.Clear();
    }

    /// <summary>Physics throws on NaN and infinities, and a zero quaternion is no rotation at all.</summary>
    private static bool IsPose(Vector3 position, Quaternion rotation) =>
        float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z)
        && float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W)
        && rotation.LengthSquared() > 1e-6f;
}
