using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Platform.Voice;

namespace VrArcade.Game.Interaction;

/// <summary>Shows one player's voice activity: the microphone icon while it is sent, the speaker icon while it plays.</summary>
public sealed class HighlightVoice : Component
{
    public UiImage micImage = null!;
    public UiImage speakerImage = null!;
    public VoiceView playerVoiceView = null!;

    protected override void OnCreated()
    {
        micImage.Enabled = false;
        speakerImage.Enabled = false;
    }

    protected override void OnFrame()
    {
        micImage.Enabled = playerVoiceView.IsRecording;
        speakerImage.Enabled = playerVoiceView.IsSpeaking;
    }
}
