using SDL;
using VrArcade.Platform.Voice;

namespace VrArcade.Desktop.Audio;

/// <summary>
/// The default recording device through SDL3, converted by SDL to 48 kHz mono 16-bit. A device list is no proof
/// of a microphone (ALSA lists a placeholder without a card), so only an open that succeeds counts; otherwise
/// the game gets <see cref="NoMicrophone"/> with SDL's reason.
/// </summary>
internal sealed unsafe class Sdl3Microphone : IMicrophone
{
    /// <summary>Most captured audio kept waiting (half a second): a frame that stalled does not send stale words later.</summary>
    private const int MaxBacklogBytes = VoiceFormat.SampleRate;

    private SDL_AudioStream* _stream;

    private Sdl3Microphone(SDL_AudioStream* stream, string description)
    {
        _stream = stream;
        Description = description;
    }

    public bool IsAvailable => _stream != null;

    public string Description { get; }

    public static IMicrophone Open()
    {
        try
        {
            // SDL's ALSA backend makes the library print its own lines; the reason is in the log line instead.
            AlsaMessages.Silence();
            if (!SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                return new NoMicrophone("audio cannot start: " + (SDL3.SDL_GetError() ?? "unknown"));
            }
            var format = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_S16LE, channels = 1, freq = VoiceFormat.SampleRate };
            SDL_AudioStream* stream = SDL3.SDL_OpenAudioDeviceStream(SDL3.SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &format, null, IntPtr.Zero);
            if (stream == null)
            {
                string reason = SDL3.SDL_GetError() ?? "unknown";
                SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                return new NoMicrophone("the default microphone does not open: " + reason);
            }
            SDL3.SDL_ResumeAudioStreamDevice(stream);
            return new Sdl3Microphone(stream, $"default microphone ({SDL3.SDL_GetCurrentAudioDriver()})");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return new NoMicrophone("SDL3 is not available: " + e.Message);
        }
    }

    public int Read(Span<short> into, double now)
    {
        if (_stream == null || into.IsEmpty)
        {
            return 0;
        }
        int available = SDL3.SDL_GetAudioStreamAvailable(_stream);
        if (available > MaxBacklogBytes)
        {
            SDL3.SDL_ClearAudioStream(_stream);
            return 0;
        }
        fixed (short* samples = into)
        {
            int bytes = SDL3.SDL_GetAudioStreamData(_stream, (IntPtr)samples, into.Length * sizeof(short));
            return Math.Max(0, bytes) / sizeof(short);
        }
    }

    public void Dispose()
    {
        if (_stream != null)
        {
            SDL3.SDL_DestroyAudioStream(_stream);
            _stream = null;
            SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        }
    }
}
