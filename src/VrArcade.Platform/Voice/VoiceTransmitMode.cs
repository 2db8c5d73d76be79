namespace VrArcade.Platform.Voice;

public enum VoiceTransmitMode
{
    /// <summary>Sent while the voice gate hears speech.</summary>
    OpenMic,

    /// <summary>Sent while the push-to-talk key is held.</summary>
    PushToTalk,
}
