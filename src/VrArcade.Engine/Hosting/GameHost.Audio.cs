using System.Numerics;
using VrArcade.Engine.Audio;
using VrArcade.Engine.Rendering;

namespace VrArcade.Engine.Hosting;

public sealed partial class GameHost
{
    private IAudioOutput _audio = new SilentAudioOutput();

    /// <summary>Where audio sources sound. Silent unless the desktop opens a device.</summary>
    public IAudioOutput Audio
    {
        get => _audio;
        set
        {
            // Sources already sounding (music that started with its scene) go on in the new output
            // from where they were: the game clock reads the music's position.
            var playing = new List<(AudioSource Source, double Position)>();
            foreach (AudioSource source in ComponentsOfKind<AudioSource>())
            {
                if (!source.IsDestroyed && _audio.IsPlaying(source))
                {
                    playing.Add((source, _audio.PositionOf(source)));
                }
            }
            _audio.Dispose();
            _audio = value;
            foreach ((AudioSource source, double position) in playing)
            {
                _audio.Play(source, position);
            }
        }
    }

    private void AdvanceAudio(float seconds)
    {
        Scene.Transform? listener = Listener()?.Transform ?? MainCamera()?.Transform;
        Vector3 position = listener?.Position ?? Vector3.Zero;
        Quaternion rotation = listener?.Rotation ?? Quaternion.Identity;
        _audio.Advance(seconds, position, rotation);
    }

    /// <summary>The newest active audio listener, or null; a player object that arrives later takes over from the scene's.</summary>
    private AudioListener? Listener()
    {
        IReadOnlyList<AudioListener> listeners = ComponentsOfKind<AudioListener>();
        for (int i = listeners.Count - 1; i >= 0; i--)
        {
            if (listeners[i].IsActiveAndEnabled)
            {
                return listeners[i];
            }
        }
        return null;
    }

    private void DisposeAudio() => _audio.Dispose();

    /// <summary>The first live camera marked main, or null.</summary>
    public Camera? MainCamera()
    {
        IReadOnlyList<Camera> cameras = ComponentsOfKind<Camera>();
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera camera = cameras[i];
            if (camera.IsMain && camera.IsActiveAndEnabled)
            {
                return camera;
            }
        }
        return null;
    }
}
