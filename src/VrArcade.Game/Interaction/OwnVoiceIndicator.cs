using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Platform.Voice;

namespace VrArcade.Game.Interaction;

/// <summary>
/// The player's own microphone, at the edge of their view (their own name tag is hidden from them): lit while
/// their voice goes out, dim while it could, struck through when it cannot (switched off, no permission, no
/// microphone), and hidden outside a voice room.
/// </summary>
public sealed class OwnVoiceIndicator : Component
{
    public UiImage icon = null!;
    public string micSprite = "Mic";
    public string micOffSprite = "MicOff";
    public Color sendingColor = new(0.30f, 0.85f, 0.48f);
    public Color idleColor = new(1f, 1f, 1f, 0.55f);
    public Color blockedColor = new(0.95f, 0.33f, 0.27f, 0.9f);

    private VoiceNetwork? m_voice;

    protected override void OnCreated() => icon.Enabled = false;

    protected override void OnFrame()
    {
        m_voice ??= VoiceNetwork.Find(Host);
        if (m_voice is null || !m_voice.Client.IsJoined)
        {
            icon.Enabled = false;
            return;
        }
        icon.Enabled = true;
        if (!m_voice.CanTransmit)
        {
            icon.Sprite = micOffSprite;
            icon.Color = blockedColor;
        }
        else
        {
            icon.Sprite = micSprite;
            icon.Color = m_voice.IsTransmitting ? sendingColor : idleColor;
        }
    }
}
