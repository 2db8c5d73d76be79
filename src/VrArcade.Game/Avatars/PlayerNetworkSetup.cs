using VrArcade.Engine.Audio;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Templates;
using VrArcade.Engine.Ui;
using VrArcade.Game.Online;
using VrArcade.Platform.Multiplayer;
using VrArcade.Platform.Xr;

namespace VrArcade.Game.Avatars;

/// <summary>
/// Tells this client's own player object from the copies of the others before its first frame: keeps or switches off
/// the rig, puts the avatar parts on their layers, joins the scene's teleportation areas to the own rig, writes the
/// owner's nickname on the name tag, and sends the own avatar choice to every client, buffered.
/// </summary>
public sealed class PlayerNetworkSetup : Component
{
    public SceneObject LocalXRRigGameobject = null!;
    public SceneObject MainAvatarGameobject = null!;
    public SceneObject AvatarHeadGameobject = null!;
    public SceneObject AvatarBodyGameobject = null!;
    public SceneObject AvatarHandLeftGameobject = null!;
    public SceneObject AvatarHandRightGameobject = null!;
    public ObjectTemplate[] AvatarModelPrefabs = null!;
    public TextLabel? PlayerName_Text;

    // The model worn now and its four parts, which ride outside it on the avatar parts.
    private SceneObject? m_avatarModel;
    private readonly SceneObject?[] m_avatarModelParts = new SceneObject?[4];

    protected override void OnFirstFrame()
    {
        NetworkView networkView = GetComponent<NetworkView>()!;
        if (networkView.IsMine)
        {
            LocalXRRigGameobject.SetActive(true);
            if (MultiplayerService.Find(Host) is { } service
                && service.LocalPlayer.CustomProperties.TryGetValue(MultiplayerVRConstants.AVATAR_SELECTION_NUMBER, out object? value)
                && value is int avatarSelectionNumber)
            {
                Log.Info("Avatar selection number: " + avatarSelectionNumber);
                networkView.RemoteCall(nameof(InitializeSelectedAvatarModel), RemoteCallTarget.AllBuffered, avatarSelectionNumber);
            }
            SetLayerRecursively(AvatarHeadGameobject, 6);
            SetLayerRecursively(AvatarBodyGameobject, 7);
            JoinTeleportationAreas();
            MainAvatarGameobject.AddComponent<AudioListener>();
        }
        else
        {
            LocalXRRigGameobject.SetActive(false);
            SetLayerRecursively(AvatarHeadGameobject, 6);
            SetLayerRecursively(AvatarBodyGameobject, 7);
            SetLayerRecursively(AvatarHandLeftGameobject, 14);
            SetLayerRecursively(AvatarHandRightGameobject, 15);
        }
        if (PlayerName_Text is not null && networkView.Owner is { } owner)
        {
            PlayerName_Text.Text = owner.NickName;
        }
    }

    /// <summary>
    /// Dresses this copy in the chosen model. The number comes from the network: one that names no model gives the
    /// first, and a model worn before is taken off, so a repeated call never stacks models.
    /// </summary>
    [RemoteCallable]
    public void InitializeSelectedAvatarModel(int avatarSelectionNumber)
    {
        if (AvatarModelPrefabs.Length == 0)
        {
            return;
        }
        if ((uint)avatarSelectionNumber >= (uint)AvatarModelPrefabs.Length)
        {
            avatarSelectionNumber = 0;
        }
        RemoveAvatarModel();
        Transform rig = LocalXRRigGameobject.Transform;
        SceneObject model = Host.Instantiate(AvatarModelPrefabs[avatarSelectionNumber], rig.Position, rig.Rotation, rig);
        AvatarInputConverter converter = LocalXRRigGameobject.GetComponent<AvatarInputConverter>()!;
        AvatarHolder holder = model.GetComponent<AvatarHolder>()!;
        m_avatarModel = model;
        m_avatarModelParts[0] = holder.HeadTransform.SceneObject;
        m_avatarModelParts[1] = holder.BodyTransform.SceneObject;
        m_avatarModelParts[2] = holder.HandLeftTransform.SceneObject;
        m_avatarModelParts[3] = holder.HandRightTransform.SceneObject;
        SetUpAvatarGameobject(holder.HeadTransform, converter.AvatarHead);
        SetUpAvatarGameobject(holder.BodyTransform, converter.AvatarBody);
        SetUpAvatarGameobject(holder.HandLeftTransform, converter.AvatarHand_Left);
        SetUpAvatarGameobject(holder.HandRightTransform, converter.AvatarHand_Right);
    }

    private void RemoveAvatarModel()
    {
        if (m_avatarModel is not null)
        {
            Destroy(m_avatarModel);
            m_avatarModel = null;
        }
        for (int i = 0; i < m_avatarModelParts.Length; i++)
        {
            if (m_avatarModelParts[i] is { IsDestroyed: false } part)
            {
                // Off at once: the old parts go at the end of the frame, the new ones are worn from now.
                part.SetActive(false);
                Destroy(part);
            }
            m_avatarModelParts[i] = null;
        }
    }

    private void JoinTeleportationAreas()
    {
        List<TeleportationArea> areas = Host.FindAll<TeleportationArea>();
        if (areas.Count == 0)
        {
            return;
        }
        Log.Info("Found " + areas.Count + " teleportation area. ");
        TeleportationProvider? provider = LocalXRRigGameobject.GetComponent<TeleportationProvider>();
        foreach (TeleportationArea area in areas)
        {
            area.Provider = provider;
        }
    }

    private static void SetUpAvatarGameobject(Transform avatarModelTransform, Transform mainAvatarTransform)
    {
        avatarModelTransform.SetParent(mainAvatarTransform, keepWorldPose: true);
        avatarModelTransform.LocalPosition = System.Numerics.Vector3.Zero;
        avatarModelTransform.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    private static void SetLayerRecursively(SceneObject? go, int layerNumber)
    {
        if (go is null)
        {
            return;
        }
        go.Layer = layerNumber;
        foreach (Transform child in go.Transform.Children)
        {
            SetLayerRecursively(child.SceneObject, layerNumber);
        }
    }
}
