/*
 * Runs two hosts in lockstep through a scene change and checks that static access and per-host
 * registration agree. MakeCurrent selects the host that a static instance property answers for, so
 * it has to precede each use of such a property. AssertOwn then confirms for each host that the
 * registered component is alive, unique and its own.
 */
using VrArcade.Engine.Hosting;
using VrArcade.Game.Play;

namespace VrArcade.Game.Tests.Content;

/// <summary>Two hosts in one process, as two clients of one room in a test: each keeps its own single instances.</summary>
public sealed class SideBySideHostsTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly GameHost _a = new();
    private readonly GameHost _b = new();

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
    }

    [Fact]
    public void TwoHostsRunTheSameScenesEachWithItsOwnSingleInstances()
    {
        foreach (GameHost host in new[] { _a, _b })
        {
            RealContent.Load(host);
            host.LoadScene("StartScene");
        }
        StepBoth(0.5);
        foreach (GameHost host in new[] { _a, _b })
        {
            AssertOwn<AudioManager>(host);
            AssertOwn<SceneLoader>(host);
            // The game's own way through the static, as a start button of this host calls it.
            host.MakeCurrent();
            Assert.Same(host, SceneLoader.instance!.Host);
            SceneLoader.instance.LoadScene("GameScene");
        }
        // Kept from before the scene change, to show later that the same loader survived it.
        SceneLoader loaderOfA = _a.SingleInstances.Get<SceneLoader>()!;

        StepBoth(6);

        foreach (GameHost host in new[] { _a, _b })
        {
            Assert.Equal("GameScene", host.ActiveScene.Name);
            AssertOwn<AudioManager>(host);
            AssertOwn<SceneLoader>(host);
            AssertOwn<ScoreManagerNormal>(host);
        }
        Assert.Same(loaderOfA, _a.SingleInstances.Get<SceneLoader>());
        _a.MakeCurrent();
        ScoreManagerNormal.instance!.AddScore(18);
        Assert.Equal(18, _a.SingleInstances.Get<ScoreManagerNormal>()!.currentScore);
        // The score was added while the first host was current, so the second must still read
        // zero.
        Assert.Equal(0, _b.SingleInstances.Get<ScoreManagerNormal>()!.currentScore);
        _b.MakeCurrent();
        Assert.Equal(0, ScoreManagerNormal.instance!.currentScore);
    }

    /// <summary>
    /// Alternates the hosts frame by frame, so both are in mid-run together. Rounding absorbs the
    /// inexact quotient: 0.5 seconds gives 25 frames, 6 seconds 300.
    /// </summary>
    private void StepBoth(double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds / Frame); i++)
        {
            _a.Step(Frame);
            _b.Step(Frame);
        }
    }

    private static void AssertOwn<T>(GameHost host) where T : Engine.Scene.Component
    {
        T? registered = host.SingleInstances.Get<T>();
        Assert.NotNull(registered);
        Assert.Same(host, registered.Host);
        Assert.True(registered.IsAlive, $"{typeof(T).Name} of its host is gone");
        Assert.Single(host.FindAll<T>());
    }
}
