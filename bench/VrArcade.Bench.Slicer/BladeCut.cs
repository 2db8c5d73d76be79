/*
 * Times one simulated frame in which the blade cuts a cube, over and over in a single game host.
 * Measure sets up the content, the score objects and one blade, then for each cut spawns a cube,
 * settles it with an untimed step, arms the slicer and times the next step. AddScoreKeeping has to
 * run before the first cut, because the final report reads the score manager's instance.
 */
using System.Diagnostics;
using System.Numerics;
using VrArcade.Engine.Audio;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Game;
using VrArcade.Game.Play;

/// <summary>
/// The blade's whole cut in the game, as a frame pays for it: the overlap query, the slice, two
/// convex colliders and bodies for the halves, and the points.
/// </summary>
internal static class BladeCut
{
    public static void Measure(int cuts)
    {
        using var host = new GameHost();
        GameContent.Install(host, AppContext.BaseDirectory);
        AddScoreKeeping(host);
        SceneObject blade = host.Instantiate("Blade", new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
        Slicer slicer = blade.GetComponentInChildren<Slicer>()!;
        host.Step(0.02f);
        double total = 0;
        double worst = 0;
        for (int i = 0; i < cuts; i++)
        {
            // The remainders give 15 different placements: cut 7 puts the cube at x 0.05 and y
            // 1.52.
            SceneObject cube = host.Instantiate("Cube Target", new Vector3(0.05f * (i % 3), 1.5f + 0.01f * (i % 5), 0.8f), Quaternion.Identity);
            cube.GetComponent<CubePhysics>()!.Enabled = false;
            // Keeps the new cube's first step out of the timed one.
            host.Step(0.02f);
            slicer.isTouched = true;
            long start = Stopwatch.GetTimestamp();
            host.Step(0.02f);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // The first tenth runs but is not counted: with 200 cuts, 20 are skipped and 180 make
            // up the mean.
            if (i >= cuts / 10)
            {
                total += ms;
                worst = Math.Max(worst, ms);
            }
            Component.Destroy(cube);
            // Runs 2.1 simulated seconds outside the timed span before the next cube appears.
            host.RunFor(2.1, 0.02f);
        }
        int measured = cuts - cuts / 10;
        Console.WriteLine($"blade cut of a cube target in a frame (slice, two convex colliders and bodies, points): mean {total / measured:F3} ms, worst {worst:F3} ms over {measured} cuts; score {ScoreManagerNormal.instance!.currentScore}");
    }

    private static void AddScoreKeeping(GameHost host)
    {
        AudioManager audio = host.CreateObject("Audio").AddComponent<AudioManager>();
        // One source fills all four sound fields.
        audio.gunSound = audio.sliceSound = audio.buttonClickSound = audio.musicTheme = host.CreateObject("Source").AddComponent<AudioSource>();
        ScoreManagerNormal score = host.CreateObject("Score").AddComponent<ScoreManagerNormal>();
        score.hightScoreText = host.CreateObject("High").AddComponent<TextLabel>();
        score.currentScoreText = host.CreateObject("Current").AddComponent<TextLabel>();
        score.finalScoreText = host.CreateObject("Final").AddComponent<TextLabel>();
    }
}
