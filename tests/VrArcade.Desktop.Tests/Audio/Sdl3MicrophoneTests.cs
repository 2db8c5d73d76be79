/*
 * Opens the default microphone under SDL's dummy audio driver and under a driver name that does
 * not exist, checking that both give a usable object.
 */
using SDL;
using VrArcade.Desktop.Audio;
using VrArcade.Platform.Voice;

namespace VrArcade.Desktop.Tests.Audio;

public sealed class Sdl3MicrophoneTests
{
    [Theory]
    [InlineData("dummy", true)]
    [InlineData("no-such-driver", false)]
    public void The_default_microphone_counts_only_when_it_opens_and_the_game_goes_on_without_one(string driver, bool opens)
    {
        // Set before Open so that it decides the driver, and reset in finally because hints are
        // process-wide.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DRIVER, driver);
        try
        {
            using IMicrophone microphone = Sdl3Microphone.Open();
            Assert.Equal(opens, microphone.IsAvailable);
            Assert.StartsWith(opens ? "default microphone (dummy)" : "none: ", microphone.Description);
            var frame = new short[VoiceFormat.FrameSamples];
            Assert.InRange(microphone.Read(frame, 0), 0, frame.Length);
            Assert.All(frame, s => Assert.Equal(0, s));
        }
        finally
        {
            SDL3.SDL_ResetHint(SDL3.SDL_HINT_AUDIO_DRIVER);
        }
    }
}
