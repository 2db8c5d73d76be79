using VrArcade.Engine.Audio;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Game.Interaction;
using VrArcade.Game.Tests.Content;
using VrArcade.Game.Tests.Online;
using VrArcade.Platform.Permissions;
using VrArcade.Platform.Voice;

namespace VrArcade.Game.Tests.Interaction;

/// <summary>Voice over loopback with the game's own scenes: a talker fed by a synthetic source, listeners in its room and in another.</summary>
public sealed class VoiceChatTests
{
    [Fact]
    public void A_talker_is_heard_in_its_room_only_with_the_icons_and_the_state_label_following()
    {
        var voices = new Voices(Sweep(), null, Sweep());
        using var online = new OnlinePlayers(RealContent.Load, voices.Install);
        Player ana = online.EnterReal("Ana", RealScenes.BoxEnter, "World_Box_Multiplayer");
        Player kiwi = online.EnterReal("Kiwi", RealScenes.BoxEnter, "World_Box_Multiplayer");
        Player carl = online.EnterReal("Carl", "Map Board/Espadas/Multiplayer/Enter Button", "World_Espadas_Multiplayer");
        online.StepUntil(() => ana.PlayerObjects.Count == 2 && kiwi.PlayerObjects.Count == 2, "both see both");

        // Each world asked once for the microphone: nothing is sent before the answer, nor after a refusal.
        online.StepUntil(() => new[] { ana, kiwi, carl }.All(p => VoiceNetwork.Find(p.Host)!.Client.State == VoiceClientState.Joined), "every voice client joined");
        online.StepFor(20);

        // The world's label went through the voice client's states and hid on joining.
        Assert.Equal(["Voice: Joining (shown)", "Voice: Joined (hidden)"], voices.Labels[ana.Host]);
        Assert.All(new[] { ana, kiwi, carl }, p => Assert.Equal([RuntimePermissions.RecordAudio], RuntimePermissions.For(p.Host).Pending));
        Assert.Equal(0, VoiceNetwork.Find(ana.Host)!.FramesSent);
        RuntimePermissions.For(ana.Host).Answer(RuntimePermissions.RecordAudio, true);
        RuntimePermissions.For(kiwi.Host).Answer(RuntimePermissions.RecordAudio, true);
        RuntimePermissions.For(carl.Host).Answer(RuntimePermissions.RecordAudio, false);

        VoiceView anaOnKiwi = VoiceOf(kiwi, mine: false);
        VoiceView anaOwn = VoiceOf(ana, mine: true);
        online.StepUntil(() => anaOnKiwi.IsSpeaking, "kiwi plays ana's voice");
        // A busy machine can hold her frames up past the jitter buffer for a while (the sockets run on wall time, the
        // game on its own clock): what is checked below is waited for, not taken at a fixed frame.
        RecordingAudioOutput kiwiOutput = voices.Output(kiwi.Host);
        online.StepUntil(() => kiwiOutput.PlayedCount(anaOnKiwi.Speaker!) > 3.2 * VoiceFormat.SampleRate, "kiwi played three seconds of ana's voice");
        // Ana's copy on kiwi's side records as long as her frames come: her tag shows both icons to kiwi.
        online.StepUntil(() => anaOnKiwi.IsRecording && Icons(kiwi, anaOnKiwi) is (true, true), "ana's frames coming to kiwi");
        Assert.True(anaOwn.IsRecording);
        Assert.True(anaOnKiwi.IsRecording);
        Assert.False(VoiceOf(kiwi, mine: true).IsRecording);
        Assert.False(VoiceOf(ana, mine: false).IsRecording);
        Assert.True(Icons(ana, anaOwn) is (true, false));
        Assert.True(Icons(kiwi, anaOnKiwi) is (true, true));
        Assert.True(Icons(kiwi, VoiceOf(kiwi, mine: true)) is (false, false));
        // Each player's own microphone at the edge of the view: lit for ana, dim for silent kiwi, struck through for carl.
        Assert.Equal(("Mic", true), OwnMic(ana));
        Assert.Equal(("Mic", false), OwnMic(kiwi));
        Assert.Equal(("MicOff", false), OwnMic(carl));

        // What kiwi plays is ana's voice: far closer to it than to a different sound of the same kind.
        short[] heard = kiwiOutput.Played(anaOnKiwi.Speaker!);
        // A busy machine can hold frames up past the jitter buffer, and the decoder fills the gaps: one clean stretch is enough.
        (double match, double chance) = new[] { 1.0, 1.5, 2.0, 2.5, 3.0 }
            .Select(at => (int)(at * VoiceFormat.SampleRate))
            .Select(skip => (Match: BestCorrelation(heard, Sweep(), skip), Chance: BestCorrelation(heard, Sweep(3200f, 250f), skip)))
            .MaxBy(c => c.Match - 2 * c.Chance);
        // Gaps the decoder filled on a busy machine lift the chance match (0.33 against 0.83 seen); twice it still tells the two apart.
        Assert.True(match > 0.6 && match > 2 * chance, $"correlation {match:F2} against {chance:F2} for another sound");

        // Kiwi turns ana down, by her nickname, under the master voice volume.
        VoiceNetwork kiwiVoice = VoiceNetwork.Find(kiwi.Host)!;
        kiwiVoice.MasterVolume = 0.8f;
        kiwiVoice.SetPlayerVolume("Ana", 0.5f);
        online.StepFor(2);
        Assert.Equal(0.4f, anaOnKiwi.Speaker!.Volume, 3);

        // The world's exits panel asks the window for the voice settings.
        var asked = new List<ShellRequest>();
        kiwi.Host.Shell.Requested += asked.Add;
        kiwi.Host.FindObject("World Exits")!.Transform.FindPath("Voice Button")!.SceneObject.GetComponent<UiButton>()!.Click();
        Assert.Equal([ShellRequest.VoiceSettings], asked);

        // Carl, in another room, hears nothing; having refused, it sends nothing either.
        Assert.DoesNotContain(carl.Host.FindAll<VoiceView>(), v => v.IsSpeaking || v.Jitter is not null);
        Assert.Equal(0, VoiceNetwork.Find(carl.Host)!.FramesSent);
        Assert.Equal("no microphone permission", VoiceNetwork.Find(carl.Host)!.CaptureStatus);

        // Ana stops (push-to-talk, key up): both flags and both icons drop.
        VoiceNetwork.Find(ana.Host)!.Mode = VoiceTransmitMode.PushToTalk;
        online.StepUntil(() => !anaOnKiwi.IsSpeaking && !anaOwn.IsRecording && !anaOnKiwi.IsRecording, "ana's voice stops");
        online.StepFor(2);
        Assert.True(Icons(ana, anaOwn) is (false, false));
        // A frame held up on a busy machine may still light kiwi's icons for a moment.
        online.StepUntil(() => !anaOnKiwi.IsRecording && Icons(kiwi, anaOnKiwi) is (false, false), "ana's icons off on kiwi's side");
        Assert.Equal(("Mic", false), OwnMic(ana));

        // Switched off, the microphone sends nothing even with the key down, and says so.
        VoiceNetwork anaVoice = VoiceNetwork.Find(ana.Host)!;
        anaVoice.MicrophoneOn = false;
        anaVoice.PushToTalkHeld = true;
        long sent = anaVoice.FramesSent;
        online.StepFor(20);
        Assert.Equal(sent, anaVoice.FramesSent);
        online.StepUntil(() => !anaOnKiwi.IsRecording, "kiwi hears nothing more of ana");
        Assert.Equal(("MicOff", false), OwnMic(ana));
        Assert.Equal("microphone off", anaVoice.CaptureStatus);
        Assert.Empty(ana.Problems);
        Assert.Empty(kiwi.Problems);
    }

    private static VoiceView VoiceOf(Player player, bool mine) =>
        Assert.Single(player.Host.FindAll<VoiceView>(), v => v.View.IsMine == mine);

    /// <summary>The microphone and speaker icons on the name tag of the voice view's player object.</summary>
    private static (bool Mic, bool Speaker) Icons(Player player, VoiceView voice)
    {
        HighlightVoice highlight = Assert.Single(player.Host.FindAll<HighlightVoice>(), h => h.playerVoiceView == voice);
        return (highlight.micImage.Enabled, highlight.speakerImage.Enabled);
    }

    /// <summary>The sprite of the player's own microphone indicator, and whether it shows the sending colour.</summary>
    private static (string? Sprite, bool Sending) OwnMic(Player player)
    {
        OwnVoiceIndicator indicator = Assert.Single(player.Host.FindAll<OwnVoiceIndicator>(), i => i.IsActiveAndEnabled);
        Assert.True(indicator.icon.Enabled);
        return (indicator.icon.Sprite, indicator.icon.Color == indicator.sendingColor);
    }

    /// <summary>A one-second sweep between two pitches, like a voice gliding, then a short pause.</summary>
    internal static short[] Sweep(float from = 250f, float to = 3200f)
    {
        var samples = new short[VoiceFormat.SampleRate * 6 / 5];
        double phase = 0;
        for (int i = 0; i < VoiceFormat.SampleRate; i++)
        {
            double t = (double)i / VoiceFormat.SampleRate;
            phase += 2 * Math.PI * (from + (to - from) * t) / VoiceFormat.SampleRate;
            samples[i] = (short)(0.3 * short.MaxValue * Math.Sin(phase));
        }
        return samples;
    }

    /// <summary>The best normalised correlation of a 100 ms stretch of what played, against the looped source at any offset.</summary>
    internal static double BestCorrelation(short[] played, short[] source, int skip)
    {
        const int window = VoiceFormat.SampleRate / 10;
        int start = Math.Min(skip, played.Length - window);
        double best = 0;
        double playedEnergy = 0;
        for (int i = 0; i < window; i++)
        {
            playedEnergy += (double)played[start + i] * played[start + i];
        }
        for (int offset = 0; offset < source.Length; offset += 2)
        {
            double dot = 0;
            double energy = 0;
            for (int i = 0; i < window; i++)
            {
                double s = source[(offset + i) % source.Length];
                dot += s * played[start + i];
                energy += s * s;
            }
            if (energy > 0 && playedEnergy > 0)
            {
                best = Math.Max(best, dot / Math.Sqrt(energy * playedEnergy));
            }
        }
        return best;
    }

    /// <summary>Gives each new host, in order, a voice network with the next source (null: a silent one) and an output that keeps what it played.</summary>
    private sealed class Voices(params short[]?[] sources)
    {
        private readonly Dictionary<GameHost, RecordingAudioOutput> _outputs = [];
        private int _next;

        public Dictionary<GameHost, List<string>> Labels { get; } = [];

        public RecordingAudioOutput Output(GameHost host) => _outputs[host];

        public void Install(GameHost host, Platform.Multiplayer.MultiplayerService service)
        {
            short[]? source = sources[_next++];
            IMicrophone microphone = source is null ? new SyntheticMicrophone(new short[1], "silence") : new SyntheticMicrophone(source, "sweep");
            var output = new RecordingAudioOutput();
            host.Audio = output;
            _outputs[host] = output;
            _ = new VoiceNetwork(host, service, microphone);
            var labels = new List<string>();
            Labels[host] = labels;
            SceneObject? status = null;
            host.SceneOpened += _ => status = host.FindObject("Voice Status");
            // After the voice network's own poll: what the world's label shows once the state has changed.
            host.BeforeFrameHooks += () =>
            {
                if (status?.GetComponent<TextLabel>() is { } label)
                {
                    string shown = $"{label.Text} ({(status.ActiveSelf ? "shown" : "hidden")})";
                    if (label.Text != "Voice: Disconnected" && (labels.Count == 0 || labels[^1] != shown))
                    {
                        labels.Add(shown);
                    }
                }
            };
        }
    }

    /// <summary>A silent output that also keeps every sample queued on each stream source.</summary>
    internal sealed class RecordingAudioOutput : IAudioOutput
    {
        private readonly SilentAudioOutput _silent = new();
        private readonly Dictionary<AudioStreamSource, List<short>> _played = [];

        public short[] Played(AudioStreamSource source) => _played.TryGetValue(source, out var samples) ? [.. samples] : [];

        public int PlayedCount(AudioStreamSource source) => _played.TryGetValue(source, out var samples) ? samples.Count : 0;

        public void QueueSamples(AudioStreamSource source, ReadOnlySpan<short> samples)
        {
            if (!_played.TryGetValue(source, out var list))
            {
                _played[source] = list = [];
            }
            list.AddRange(samples);
            _silent.QueueSamples(source, samples);
        }

        public int QueuedSamples(AudioStreamSource source) => _silent.QueuedSamples(source);

        public void StopStream(AudioStreamSource source) => _silent.StopStream(source);

        public void Play(AudioSource source, double startSeconds) => _silent.Play(source, startSeconds);

        public void Stop(AudioSource source) => _silent.Stop(source);

        public bool IsPlaying(AudioSource source) => _silent.IsPlaying(source);

        public double PositionOf(AudioSource source) => _silent.PositionOf(source);

        public void Advance(float seconds, System.Numerics.Vector3 listenerPosition, System.Numerics.Quaternion listenerRotation) =>
            _silent.Advance(seconds, listenerPosition, listenerRotation);

        public void Dispose() => _silent.Dispose();
    }
}
