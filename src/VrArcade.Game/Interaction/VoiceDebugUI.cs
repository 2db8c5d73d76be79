/*
 * Shows voice connection progress on a text label, driven by the client's StateChanged event. The
 * network is looked up on creation, subscribed to on enabling and released on disabling. Each
 * change rewrites the label, and reaching Joined deactivates the label's scene object.
 */
using System.Globalization;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Platform.Voice;

namespace VrArcade.Game.Interaction;

/// <summary>Writes the voice client's state on a label while it connects, and hides the label once it has joined.</summary>
public sealed class VoiceDebugUI : Component
{
    public TextLabel voiceState = null!;
    public VoiceNetwork? voiceNetwork;

    protected override void OnCreated() => voiceNetwork = VoiceNetwork.Find(Host);

    protected override void OnEnabled()
    {
        if (voiceNetwork is not null)
        {
            voiceNetwork.Client.StateChanged += VoiceClientStateChanged;
        }
    }

    protected override void OnDisabled()
    {
        if (voiceNetwork is not null)
        {
            // Removes the same handler that OnEnabled adds, so a disabled component stops writing
            // the label and enabling it again does not subscribe twice.
            voiceNetwork.Client.StateChanged -= VoiceClientStateChanged;
        }
    }

    protected override void OnFrame()
    {
        voiceNetwork ??= VoiceNetwork.Find(Host);
    }

    private void VoiceClientStateChanged(VoiceClientState fromState, VoiceClientState toState) => UpdateUiBasedOnVoiceState(toState);

    private void UpdateUiBasedOnVoiceState(VoiceClientState voiceClientState)
    {
        voiceState.Text = string.Format(CultureInfo.InvariantCulture, "Voice: {0}", voiceClientState);
        if (voiceClientState == VoiceClientState.Joined)
        {
            voiceState.SceneObject.SetActive(false);
        }
    }
}
