using VrArcade.Engine.Audio;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;

namespace VrArcade.Game.Play;

/// <summary>The scene's sound sources; the start button, the clock and the gun reach them through <see cref="instance"/>.</summary>
public sealed class AudioManager : Component
{
    public AudioSource sliceSound = null!;
    public AudioSource gunSound = null!;
    public AudioSource musicTheme = null!;
    public AudioSource buttonClickSound = null!;

    public static AudioManager? instance
    {
        get => SingleInstance<AudioManager>.Current;
        set => SingleInstance<AudioManager>.Current = value;
    }

    protected override void OnCreated()
    {
        // A manager left over from a closed scene is dead and gives way to this one.
        if (instance is not null && instance.IsAlive && instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
    }
}
