/*
 * Checks that a source playing when the host's audio output is swapped carries on at its position,
 * while a source that was never played stays silent.
 */
using VrArcade.Engine.Audio;
using VrArcade.Engine.Hosting;

namespace VrArcade.Engine.Tests.Hosting;

public class AudioOutputSwitchTests
{
    [Fact]
    public void A_source_playing_when_the_output_changes_plays_on_in_the_new_output_from_its_position()
    {
        var host = new GameHost();
        var music = host.CreateObject("music").AddComponent<AudioSource>();
        music.Clip = new AudioClip("theme", 90);
        var idle = host.CreateObject("click").AddComponent<AudioSource>();
        idle.Clip = new AudioClip("click", 1);
        music.Play();
        host.Step(0.5f);

        host.Audio = new SilentAudioOutput();
        // Half a second before the swap and half after make 1.0; a restart at the swap would read
        // 0.5.
        host.Step(0.5f);

        Assert.True(music.IsPlaying);
        // From where it was, not from the start: the game clock reads this position.
        Assert.Equal(1.0, music.PlaybackPosition, 3);
        Assert.False(idle.IsPlaying);
    }
}
