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
            _audio.Dispose();
            _audio = value;
        }
    }

    private void AdvanceAudio(float seconds)
    {
        Camera? listener = MainCamera();
        Vector3 position = listener?.Transform.Position ?? Vector3.Zero;
        Quaternion rotation = listener?.Transform.Rotation ?? Quaternion.Identity;
        _audio.Advance(seconds, position, rotation);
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
