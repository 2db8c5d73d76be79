namespace VrArcade.Desktop.Settings;

/// <summary>The desktop's own settings, kept per profile beside its preference store.</summary>
public sealed class DesktopSettings
{
    public int WindowWidth { get; set; } = 1280;

    public int WindowHeight { get; set; } = 720;

    public bool Fullscreen { get; set; }

    public float MasterVolume { get; set; } = 1f;

    public float MusicVolume { get; set; } = 0.8f;

    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Degrees of head turn per pixel of mouse motion.</summary>
    public float MouseSensitivity { get; set; } = 0.15f;

    public KeyBindings Keys { get; set; } = new();

    /// <summary>Brings values a hand-edited file may have broken back into range.</summary>
    public void Clamp()
    {
        WindowWidth = Math.Clamp(WindowWidth, Launch.WindowSize.Smallest, Launch.WindowSize.Largest);
        WindowHeight = Math.Clamp(WindowHeight, Launch.WindowSize.Smallest / 2, Launch.WindowSize.Largest);
        MasterVolume = Clamp01(MasterVolume);
        MusicVolume = Clamp01(MusicVolume);
        EffectsVolume = Clamp01(EffectsVolume);
        MouseSensitivity = float.IsFinite(MouseSensitivity) ? Math.Clamp(MouseSensitivity, 0.01f, 2f) : 0.15f;
        Keys ??= new KeyBindings();
    }

    private static float Clamp01(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
}
