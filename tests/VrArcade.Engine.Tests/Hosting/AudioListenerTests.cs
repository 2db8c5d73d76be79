/*
 * Checks which position a host hands to its audio output as the place sound is heard from. One
 * test takes a host through four situations (camera only, two listeners, newer listener disabled,
 * older listener's object inactive) and after each step reads the position the nested recorder
 * took from Advance. The expected x value names the source: 1 is the camera, 2 the scene's
 * listener, 3 the avatar's.
 */
using System.Numerics;
using VrArcade.Engine.Audio;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Rendering;

namespace VrArcade.Engine.Tests.Hosting;

public class AudioListenerTests
{
    [Fact]
    public void The_host_listens_from_the_newest_active_listener_and_from_the_main_camera_without_one()
    {
        using var host = new GameHost();
        var output = new ListenerRecorder();
        host.Audio = output;
        host.CreateObject("camera").AddComponent<Camera>().Transform.Position = new Vector3(1f, 0f, 0f);
        host.Step(0.02f);
        Assert.Equal(new Vector3(1f, 0f, 0f), output.Position);

        var scene = host.CreateObject("scene ears");
        scene.Transform.Position = new Vector3(2f, 0f, 0f);
        scene.AddComponent<AudioListener>();
        // A player object arriving later brings its own ears, which take over.
        var avatar = host.CreateObject("avatar ears");
        avatar.Transform.Position = new Vector3(3f, 0f, 0f);
        AudioListener avatarEars = avatar.AddComponent<AudioListener>();
        host.Step(0.02f);
        Assert.Equal(new Vector3(3f, 0f, 0f), output.Position);

        // Only the component is disabled and its object stays active, so the choice must look at
        // the component's own state and fall back to the older listener.
        avatarEars.Enabled = false;
        host.Step(0.02f);
        Assert.Equal(new Vector3(2f, 0f, 0f), output.Position);
        // Here the listener stays enabled but its object goes inactive, which must rule it out
        // too.
        scene.SetActive(false);
        host.Step(0.02f);
        Assert.Equal(new Vector3(1f, 0f, 0f), output.Position);
    }

    private sealed class ListenerRecorder : IAudioOutput
    {
        public Vector3 Position { get; private set; }

        public void Play(AudioSource source, double startSeconds)
        {
        }

        public void Stop(AudioSource source)
        {
        }

        public bool IsPlaying(AudioSource source) => false;

        public double PositionOf(AudioSource source) => 0;

        public void QueueSamples(AudioStreamSource source, ReadOnlySpan<short> samples)
        {
        }

        public int QueuedSamples(AudioStreamSource source) => 0;

        public void StopStream(AudioStreamSource source)
        {
        }

        public void Advance(float seconds, Vector3 listenerPosition, Quaternion listenerRotation) => Position = listenerPosition;

        public void Dispose()
        {
        }
    }
}
