/*
 * Gives game audio sources a voice in raylib while a silent output keeps the time. Each call goes
 * to _clock first, and IsPlaying and PositionOf are answered from it alone, so a clip that cannot
 * be loaded still runs its course unheard. Play makes or reuses the source's voice and starts it;
 * Advance then has to be called regularly, since it applies volume and pan, feeds music, stops
 * voices whose clock has ended and unloads those of destroyed sources. Loaded sounds are kept per
 * clip until Dispose, while voices are kept per source.
 */
using System.Numerics;
using Raylib_cs;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.Audio;
using VrArcade.Engine.Diagnostics;

namespace VrArcade.Desktop.Audio;

/// <summary>
/// Plays audio sources through raylib: effects as sounds (one alias per source, so sources sharing a
/// clip do not cut each other off), music-channel sources as streams. Playback positions follow game
/// time, exactly as the silent output keeps them, so the game reads the same clock with or without a card.
/// </summary>
internal sealed partial class RaylibAudioOutput : IAudioOutput
{
    private readonly SilentAudioOutput _clock = new();
    private readonly GameLog _log;
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    /// <summary>
    /// Clips that failed to load once. Play skips them, so the load is not tried again and the
    /// warning is logged once per clip.
    /// </summary>
    private readonly HashSet<AudioClip> _unplayable = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    /// <summary>
    /// Filled and emptied within one Advance; kept as a field so that no new list is needed each
    /// time.
    /// </summary>
    private readonly List<AudioSource> _ended = new();
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;

    public RaylibAudioOutput(GameLog log) => _log = log;

    /// <summary>
    /// The master volume takes effect in raylib at once. The other two are only stored, and reach
    /// the voices at the next Advance.
    /// </summary>
    public void ApplyVolumes(DesktopSettings settings)
    {
        Raylib.SetMasterVolume(settings.MasterVolume);
        _musicVolume = settings.MusicVolume;
        _effectsVolume = settings.EffectsVolume;
    }

    public void Play(AudioSource source, double startSeconds)
    {
        _clock.Play(source, startSeconds);
        AudioClip? clip = source.Clip;
        if (clip?.FilePath is null || _unplayable.Contains(clip))
        {
            return;
        }
        // A voice belongs to one clip. If the source has been given another, the old voice is
        // unloaded and a new one made; otherwise the same voice is restarted.
        if (!_voices.TryGetValue(source, out Voice voice) || voice.Clip != clip)
        {
            Release(source);
            if (!TryMakeVoice(source, clip, out voice))
            {
                // The old voice is already released, so the source has none now and only its clock
                // runs.
                return;
            }
            _voices[source] = voice;
        }
        if (voice.IsMusic)
        {
            // Stopping first rewinds the stream, so that playing a source again starts it from the
            // beginning.
            Raylib.StopMusicStream(voice.Music);
            Raylib.PlayMusicStream(voice.Music);
            if (startSeconds > 0)
            {
                Raylib.SeekMusicStream(voice.Music, (float)startSeconds);
            }
        }
        else if (startSeconds == 0)
        {
            // A sound cannot start midway; the rest of a short effect stays silent, its clock runs on.
            Raylib.StopSound(voice.Sound);
            Raylib.PlaySound(voice.Sound);
        }
    }

    public void Stop(AudioSource source)
    {
        // The voice stays in _voices after a stop, ready for the next Play of the same clip.
        _clock.Stop(source);
        if (_voices.TryGetValue(source, out Voice voice))
        {
            if (voice.IsMusic)
            {
                Raylib.StopMusicStream(voice.Music);
            }
            else
            {
                Raylib.StopSound(voice.Sound);
            }
        }
    }

    public bool IsPlaying(AudioSource source) => _clock.IsPlaying(source);

    public double PositionOf(AudioSource source) => _clock.PositionOf(source);

    public void Advance(float seconds, Vector3 listenerPosition, Quaternion listenerRotation)
    {
        // Moves the clock first, so that the IsPlaying checks below already see sources that ended
        // within this step.
        _clock.Advance(seconds, listenerPosition, listenerRotation);
        AdvanceStreams(listenerPosition, listenerRotation);
        foreach (KeyValuePair<AudioSource, Voice> entry in _voices)
        {
            AudioSource source = entry.Key;
            Voice voice = entry.Value;
            if (source.IsDestroyed)
            {
                // Released after the loop, because Release removes from the dictionary being
                // walked.
                _ended.Add(source);
                continue;
            }
            if (!_clock.IsPlaying(source))
            {
                // The clock decides when a source has ended, even if raylib still has some sound
                // left to play.
                StopVoice(voice);
                continue;
            }
            // The factors multiply: a source at 0.5 with effects at 0.8 gives 0.4, and a distance
            // gain of 0.5 brings that to 0.2.
            float gain = source.Volume * (voice.IsMusic ? _musicVolume : _effectsVolume);
            float balance = 0f;
            if (source.Spatial)
            {
                (float distanceGain, float side) = SpatialMix.For(listenerPosition, listenerRotation, source.Transform.Position);
                gain *= distanceGain;
                balance = side;
            }
            // raylib weighs the left channel by the pan value: 1 is fully left, 0.5 the centre.
            float pan = 0.5f - 0.5f * balance;
            if (voice.IsMusic)
            {
                Raylib.SetMusicVolume(voice.Music, gain);
                Raylib.SetMusicPan(voice.Music, pan);
                // raylib plays music from small buffers that this call refills; without regular
                // calls the music would break off.
                Raylib.UpdateMusicStream(voice.Music);
            }
            else
            {
                Raylib.SetSoundVolume(voice.Sound, gain);
                Raylib.SetSoundPan(voice.Sound, pan);
            }
        }
        foreach (AudioSource source in _ended)
        {
            Release(source);
        }
        _ended.Clear();
    }

    /// <summary>Holds every voice while the game is paused, and lets them go on after.</summary>
    public void SetPaused(bool paused)
    {
        // Only raylib is paused here. The clock gets no call, so its time depends on the seconds
        // the caller goes on passing to Advance.
        PauseStreams(paused);
        foreach (Voice voice in _voices.Values)
        {
            if (voice.IsMusic)
            {
                if (paused)
                {
                    Raylib.PauseMusicStream(voice.Music);
                }
                else
                {
                    Raylib.ResumeMusicStream(voice.Music);
                }
            }
            else if (paused)
            {
                Raylib.PauseSound(voice.Sound);
            }
            else
            {
                Raylib.ResumeSound(voice.Sound);
            }
        }
    }

    public void Dispose()
    {
        // Voices go before the sounds, because an effect voice is an alias that shares the sample
        // data of the sound in _sounds.
        foreach (Voice voice in _voices.Values)
        {
            Unload(voice);
        }
        _voices.Clear();
        UnloadStreams();
        foreach (Sound sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }
        _sounds.Clear();
        _clock.Dispose();
    }

    /// <summary>
    /// Loads what the source needs to play the clip. Returns false, with an empty voice, when
    /// raylib cannot load the file. The caller must have checked that FilePath is not null.
    /// </summary>
    private bool TryMakeVoice(AudioSource source, AudioClip clip, out Voice voice)
    {
        voice = default;
        string path = clip.FilePath!;
        if (source.Channel == AudioChannel.Music)
        {
            // Music is opened anew for each source, as a stream has a single play position and
            // cannot be shared.
            Music music = Raylib.LoadMusicStream(path);
            if (!Raylib.IsMusicValid(music))
            {
                return Unplayable(clip);
            }
            // Has to be set before the Voice is made: Music is a struct, and the voice keeps a
            // copy of it.
            music.Looping = source.Loop;
            voice = new Voice(clip, true, music, default);
            return true;
        }
        // The file is loaded once per clip; further sources only add an alias to it.
        if (!_sounds.TryGetValue(clip, out Sound sound))
        {
            sound = Raylib.LoadSound(path);
            if (!Raylib.IsSoundValid(sound))
            {
                return Unplayable(clip);
            }
            _sounds.Add(clip, sound);
        }
        voice = new Voice(clip, false, default, Raylib.LoadSoundAlias(sound));
        return true;
    }

    /// <summary>
    /// Returns false so that TryMakeVoice can record the failure and report it in one statement.
    /// </summary>
    private bool Unplayable(AudioClip clip)
    {
        _unplayable.Add(clip);
        _log.Warning($"Audio clip '{clip.Name}' could not be loaded from {clip.FilePath}; it plays silently.");
        return false;
    }

    /// <summary>
    /// Asks raylib first, since Advance comes here on each call for every voice whose source is not
    /// playing.
    /// </summary>
    private static void StopVoice(Voice voice)
    {
        if (voice.IsMusic)
        {
            if (Raylib.IsMusicStreamPlaying(voice.Music))
            {
                Raylib.StopMusicStream(voice.Music);
            }
        }
        else if (Raylib.IsSoundPlaying(voice.Sound))
        {
            Raylib.StopSound(voice.Sound);
        }
    }

    /// <summary>
    /// Does nothing for a source without a voice, so Play can call it without checking. The clip's
    /// loaded sound stays in _sounds for other sources.
    /// </summary>
    private void Release(AudioSource source)
    {
        if (_voices.Remove(source, out Voice voice))
        {
            Unload(voice);
        }
    }

    private static void Unload(Voice voice)
    {
        if (voice.IsMusic)
        {
            Raylib.UnloadMusicStream(voice.Music);
        }
        else
        {
            Raylib.UnloadSoundAlias(voice.Sound);
        }
    }

    /// <summary>
    /// IsMusic tells which handle is real; the other is left at its default and must not be passed
    /// to raylib. Sound holds the source's own alias, not the shared sound.
    /// </summary>
    private readonly record struct Voice(AudioClip Clip, bool IsMusic, Music Music, Sound Sound);
}
