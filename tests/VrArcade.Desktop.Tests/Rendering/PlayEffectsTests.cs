/*
 * Plays short moments of the real game scene without a window and asks PlayEffects what it would
 * show: floating points, a flash and a shake. The constructor clears the game's static instances,
 * installs the content, loads the scene and then attaches the effects, and Step advances the game
 * before the effects look at it. The tests share static state with other game tests, hence the
 * common collection, which keeps them from running at the same time.
 */
using System.Numerics;
using VrArcade.Desktop.Rendering.Effects;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Game;
using VrArcade.Game.Play;

namespace VrArcade.Desktop.Tests.Rendering;

[Collection(GameStatics.Name)]
public sealed class PlayEffectsTests : IDisposable
{
    private readonly GameHost _host;
    private readonly PlayEffects _effects;

    public PlayEffectsTests()
    {
        // xUnit builds a new object for each test, but statics outlive it, so managers left by an
        // earlier game are dropped before the scene makes its own.
        ScoreManagerNormal.instance = null;
        AudioManager.instance = null;
        _host = new GameHost();
        GameContent.Install(_host, AppContext.BaseDirectory);
        _host.LoadScene("GameScene");
        _effects = new PlayEffects(_host);
        Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_shot_cube_shows_the_gun_points_and_a_cut_one_the_blade_points_each_once()
    {
        SceneObject shot = _host.Instantiate("Cube Target", new Vector3(1f, 1.5f, 4f), Quaternion.Identity);
        SceneObject cut = _host.Instantiate("Cube Target", new Vector3(-1f, 1.5f, 4f), Quaternion.Identity);
        Step();

        shot.GetComponent<CubeExplode>()!.IsShot();
        Step();
        Assert.True(_effects.IsShowingPoints("+18"));
        Assert.False(_effects.IsShowingPoints("+14"));

        // Here the cube's main body is destroyed without a call to IsShot, and that is what earns
        // the blade's points in place of the gun's.
        Component.Destroy(cut.GetComponent<CubeExplode>()!.mainCube);
        Step();
        Assert.True(_effects.IsShowingPoints("+14"));

        // 90 steps of 1/64 s are about 1.4 s, by which time both labels must be gone and must not
        // have come back.
        for (int i = 0; i < 90; i++)
        {
            Step();
        }
        Assert.False(_effects.IsShowingPoints("+18"));
        Assert.False(_effects.IsShowingPoints("+14"));
    }

    [Fact]
    public void A_wall_through_the_head_shakes_and_flashes_for_a_moment()
    {
        Vector3 head = _host.MainCamera()!.Transform.Position;
        SceneObject wall = _host.Instantiate("Walls Target", head + new Vector3(0f, 0f, 3f), Quaternion.Identity);
        // With its own movement switched off the wall stays 3 m away, so the test alone decides
        // when it meets the head.
        wall.GetComponent<CubePhysics>()!.Enabled = false;
        Step();
        Assert.Equal(0f, _effects.HitFlash);

        wall.Transform.Position = head;
        Step();
        Assert.True(_effects.HitFlash > 0f);
        Assert.NotEqual(Vector3.Zero, _effects.EyeShake);

        // 40 steps are 0.625 s. The test does not move the wall away again, so the effect has to
        // run out by itself, and to exactly zero.
        for (int i = 0; i < 40; i++)
        {
            Step();
        }
        Assert.Equal(0f, _effects.HitFlash);
        Assert.Equal(Vector3.Zero, _effects.EyeShake);
    }

    /// <summary>
    /// The effects react to what the step has just changed; updating them first would show
    /// everything one frame late.
    /// </summary>
    private void Step()
    {
        _host.Step(1f / 64f);
        _effects.Update();
    }
}
