using System.Numerics;
using VrArcade.Desktop.Autoplay;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Game;
using VrArcade.Game.Play;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Tests.Autoplay;

[Collection(GameStatics.Name)]
public class DeterminismTests
{
    [Fact]
    public void The_same_seed_and_the_same_play_give_the_same_state_and_another_seed_does_not()
    {
        (ulong first, int score) = PlayAndHash(seed: 7);
        (ulong second, _) = PlayAndHash(seed: 7);
        (ulong other, _) = PlayAndHash(seed: 8);

        Assert.True(score > 0);
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    /// <summary>
    /// The state after 20 s of seed 7, as this build computes it. It changes only when the game's
    /// results change (content, rules, the bot, physics): if that is meant, put the new value here.
    /// </summary>
    private const ulong GoldenHash = 0x086EA039D5ADF8EAUL;

    [Fact]
    public void A_short_autoplayed_game_ends_in_the_state_pinned_for_this_build()
    {
        (ulong hash, _) = PlayAndHash(seed: 7);

        Assert.True(hash == GoldenHash, $"the state hash is 0x{hash:X16}UL; the pinned one is 0x{GoldenHash:X16}UL");
    }

    /// <summary>Plays 20 s of the game with the bot and hashes every object's name and pose and the score.</summary>
    private static (ulong Hash, int Score) PlayAndHash(int seed)
    {
        ScoreManagerNormal.instance = null;
        AudioManager.instance = null;
        using var host = new GameHost(new GameHostOptions { Seed = seed });
        GameContent.Install(host, AppContext.BaseDirectory);
        host.LoadScene("GameScene");
        var bot = new AutoplayBot(host, restartAfterGameOver: false);
        for (int frame = 0; frame < 1000; frame++)
        {
            RigTracking.DriveAll(host, bot, 0.02f);
            host.Step(0.02f);
        }
        ulong hash = 14695981039346656037UL;
        foreach (SceneObject root in host.ActiveScene.RootObjects)
        {
            Mix(ref hash, root);
        }
        int score = ScoreManagerNormal.instance!.currentScore;
        hash = (hash ^ (uint)score) * 1099511628211UL;
        return (hash, score);
    }

    private static void Mix(ref ulong hash, SceneObject o)
    {
        Vector3 p = o.Transform.Position;
        Quaternion q = o.Transform.Rotation;
        foreach (float value in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
        {
            hash = (hash ^ BitConverter.SingleToUInt32Bits(value)) * 1099511628211UL;
        }
        hash = (hash ^ (ulong)o.Name.Length) * 1099511628211UL;
        foreach (Transform child in o.Transform.Children)
        {
            Mix(ref hash, child.SceneObject);
        }
    }
}
