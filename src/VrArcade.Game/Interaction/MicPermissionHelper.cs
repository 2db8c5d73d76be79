using VrArcade.Engine.Scene;
using VrArcade.Platform.Permissions;

namespace VrArcade.Game.Interaction;

/// <summary>Asks for the microphone permission, without which nothing is recorded; the answer is not awaited.</summary>
public sealed class MicPermissionHelper : Component
{
    private const string RecordAudio = "android.permission.RECORD_AUDIO";

    protected override void OnFirstFrame()
    {
        RuntimePermissions permissions = RuntimePermissions.For(Host);
        if (!permissions.IsGranted(RecordAudio))
        {
            permissions.Request(RecordAudio);
        }
    }
}
