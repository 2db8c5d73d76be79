using VrArcade.Engine.Audio;
using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Scenes;
using VrArcade.Engine.Ui;
using VrArcade.Game.Play;

namespace VrArcade.Game.Tests.Play;

/// <summary>A fresh host per test, with the single instances of earlier tests forgotten.</summary>
public abstract class PlayTest : IDisposable
{
    /// <summary>A frame length that adds up exactly in binary, so timings land on whole frames.</summary>
    protected const float Frame = 1f / 64f;

    protected PlayTest()
    {
        AudioManager.instance = null;
        SceneLoader.instance = null;
        ScoreManager.instance = null;
        ScoreManagerNormal.instance = null;
        ScoreManagerNormalMuros.instance = null;
    }

    protected GameHost Host { get; } = new();

    public void Dispose() => Host.Dispose();

    protected T Add<T>(string name, Transform? parent = null) where T : Component, new() =>
        Host.CreateObject(name, parent).AddComponent<T>();

    protected TextLabel Label(string name, string text = "", Transform? parent = null)
    {
        TextLabel label = Add<TextLabel>(name, parent);
        label.Text = text;
        return label;
    }

    /// <summary>An audio manager whose music (of <paramref name="musicSeconds"/>) starts as its scene opens.</summary>
    protected AudioManager AddAudioManager(double musicSeconds = 90)
    {
        // As in a loaded scene, the sources are enabled only once their clips are set.
        using CreationBatch batch = Host.BeginCreation();
        AudioManager manager = Add<AudioManager>("Audio Manager");
        manager.sliceSound = Source("Slice", new AudioClip("slice", 0.3));
        manager.gunSound = Source("Gun", new AudioClip("shot", 0.3));
        manager.buttonClickSound = Source("Click", new AudioClip("click", 0.2));
        manager.musicTheme = Source("Music", new AudioClip("music", musicSeconds));
        manager.musicTheme.PlayOnEnable = true;
        return manager;

        AudioSource Source(string name, AudioClip clip)
        {
            AudioSource source = Add<AudioSource>(name, manager.Transform);
            source.Clip = clip;
            return source;
        }
    }

    protected void AddScene(string name, Action<GameHost> populate) => Host.Catalogue.Add(name, new CodeScene(populate));

    protected List<string> Infos() => Host.Log.InfoTexts();

    protected List<string> Warnings()
    {
        var warnings = new List<string>();
        foreach (LogLine line in Host.Log.Lines)
        {
            if (line.Level == LogLevel.Warning)
            {
                warnings.Add(line.Text);
            }
        }
        return warnings;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds and returns the game time it first held; fails after <paramref name="maxSeconds"/>.</summary>
    protected double StepUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Host.Time.Now + maxSeconds;
        while (!condition())
        {
            Assert.True(Host.Time.Now < end, $"condition not met within {maxSeconds} s of game time");
            Host.Step(Frame);
        }
        return Host.Time.Now;
    }
}
