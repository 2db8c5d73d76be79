using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Game.Online;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Avatars;

/// <summary>
/// The avatar choice: shows one model on the selection platform, has the rig of this scene wear the same one, and
/// publishes the choice as the local player's custom property, which the player object reads in the rooms entered
/// later. The choice is kept in the profile as well, so it outlives the run.
/// </summary>
public sealed class AvatarSelectionManager : Component
{
    public SceneObject AvatarSelectionPlatformGameobject = null!;
    public SceneObject[] selectableAvatarModels = null!;
    public SceneObject[] loadableAvatarModels = null!;
    public int avatarSelectionNumber;
    public AvatarInputConverter avatarInputConverter = null!;

    /// <summary>The selection manager registered in the host that runs now.</summary>
    public static AvatarSelectionManager? Instance
    {
        get => SingleInstance<AvatarSelectionManager>.Current;
        set => SingleInstance<AvatarSelectionManager>.Current = value;
    }

    protected override void OnCreated()
    {
        if (Instance is not null && Instance.IsAlive && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnFirstFrame()
    {
        int n = 0;
        if (StoredChoice() is int stored)
        {
            Log.Info("Stored avatar selection number: " + stored);
            // The profile is a file: a number that names no model here gives the first.
            n = (uint)stored < (uint)selectableAvatarModels.Length ? stored : 0;
        }
        avatarSelectionNumber = n;
        ActivateAvatarModelAt(n);
    }

    public void NextAvatar()
    {
        avatarSelectionNumber += 1;
        if (avatarSelectionNumber >= selectableAvatarModels.Length)
        {
            avatarSelectionNumber = 0;
        }
        ActivateAvatarModelAt(avatarSelectionNumber);
    }

    public void PreviousAvatar()
    {
        avatarSelectionNumber -= 1;
        if (avatarSelectionNumber < 0)
        {
            avatarSelectionNumber = selectableAvatarModels.Length - 1;
        }
        ActivateAvatarModelAt(avatarSelectionNumber);
    }

    public void ActivateAvatarSelectionPlatform() => AvatarSelectionPlatformGameobject.SetActive(true);

    public void DeactivateAvatarSelectionPlatform() => AvatarSelectionPlatformGameobject.SetActive(false);

    private void ActivateAvatarModelAt(int avatarIndex)
    {
        foreach (SceneObject model in selectableAvatarModels)
        {
            model.SetActive(false);
        }
        selectableAvatarModels[avatarIndex].SetActive(true);
        Log.Info(avatarSelectionNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
        LoadAvatarModelAt(avatarSelectionNumber);
    }

    private void LoadAvatarModelAt(int avatarIndex)
    {
        foreach (SceneObject model in loadableAvatarModels)
        {
            model.SetActive(false);
        }
        SceneObject loaded = loadableAvatarModels[avatarIndex];
        loaded.SetActive(true);
        AvatarHolder holder = loaded.GetComponent<AvatarHolder>()!;
        avatarInputConverter.MainAvatarTransform = holder.MainAvatarTransform;
        avatarInputConverter.AvatarBody = holder.BodyTransform;
        avatarInputConverter.AvatarHead = holder.HeadTransform;
        avatarInputConverter.AvatarHand_Left = holder.HandLeftTransform;
        avatarInputConverter.AvatarHand_Right = holder.HandRightTransform;
        MultiplayerService.Find(Host)?.LocalPlayer.SetCustomProperties(new PropertyTable { [MultiplayerVRConstants.AVATAR_SELECTION_NUMBER] = avatarSelectionNumber });
        Host.Preferences.SetInt(MultiplayerVRConstants.AVATAR_SELECTION_NUMBER, avatarSelectionNumber);
    }

    // The service keeps the choice for the run; the profile keeps it from one run to the next.
    private int? StoredChoice()
    {
        if (MultiplayerService.Find(Host) is { } service
            && service.LocalPlayer.CustomProperties.TryGetValue(MultiplayerVRConstants.AVATAR_SELECTION_NUMBER, out object? value)
            && value is int number)
        {
            return number;
        }
        return Host.Preferences.HasKey(MultiplayerVRConstants.AVATAR_SELECTION_NUMBER) ? Host.Preferences.GetInt(MultiplayerVRConstants.AVATAR_SELECTION_NUMBER) : null;
    }
}
