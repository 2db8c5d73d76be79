/*
 * Stages three of the game's targets in front of the rig's camera and returns that camera for
 * rendering. Build installs the game content first, because the templates, meshes and materials
 * are looked up from it by name, then places frozen targets and advances the host by hand. The
 * burst is started and stepped before CutApart replaces the other cube's body with two separated
 * halves, so the order of calls decides how far the burst has got in the picture.
 */
using System.Numerics;
using VrArcade.Engine.Audio;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Game;
using VrArcade.Game.Play;
using VrArcade.Platform.MeshSlicing;

namespace VrArcade.Bench.Render;

/// <summary>
/// The game's own targets for a picture: a cube bursting (a quarter second after its hit), a
/// cube cut in two with its halves drawn apart to show the cut faces, and a walls target.
/// </summary>
internal static class Showcase
{
    public static Camera Build(GameHost host)
    {
        GameContent.Install(host, AppContext.BaseDirectory);
        SceneObject rig = host.Instantiate("XR Origin", Vector3.Zero, Quaternion.Identity);
        Camera camera = rig.GetComponentInChildren<Camera>()!;
        camera.Transform.LocalRotation = Rotations.FromEuler(8f, 0f, 0f);
        SceneObject light = host.CreateObject("Light");
        light.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        light.AddComponent<DirectionalLight>();
        SceneObject floor = host.CreateObject("Floor");
        floor.Transform.LocalScale = new Vector3(3f, 1f, 3f);
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.Mesh = host.Assets.Get<Mesh>("Plane");
        floorRenderer.Material = host.Assets.Get<Material>("Floor");
        // Score and audio objects are put in the scene before any target is stepped or hit.
        AddScoreKeeping(host);

        SceneObject burst = Still(host, "Cube Target", new Vector3(-1.1f, 1.4f, 2.6f));
        SceneObject cut = Still(host, "Cube Target Blue", new Vector3(0f, 1.25f, 2.2f));
        cut.Transform.EulerAngles = new Vector3(0f, 35f, 0f);
        SceneObject walls = Still(host, "Walls Target", new Vector3(1.3f, 1.3f, 3.4f));
        walls.Transform.EulerAngles = new Vector3(0f, -20f, 0f);
        host.Step(1f / 60f);

        burst.GetComponent<CubeExplode>()!.IsShot();
        // Fifteen steps of 1/60 s make the quarter second. CutApart steps once more, so the burst
        // is 16 steps old, about 0.27 s, when Build returns.
        for (int i = 0; i < 15; i++)
        {
            host.Step(1f / 60f);
        }
        // Only the child named Main is cut; the template must have it, or the lookup fails here.
        CutApart(host, cut.Transform.Find("Main")!.SceneObject);
        return camera;
    }

    private static void CutApart(GameHost host, SceneObject source)
    {
        // Unit length makes the offsets below true distances: the vector becomes about (0.32,
        // 0.92, -0.23).
        Vector3 normal = Vector3.Normalize(new Vector3(0.35f, 1f, -0.25f));
        Material face = host.Assets.Get<Material>("CutFace");
        // The plane passes through the source's own position, and the code relies on getting a
        // hull back.
        SlicedHull hull = MeshSlicer.Slice(source, source.Transform.Position, normal, face)!;
        SceneObject upper = hull.CreateUpperHull(source, face);
        SceneObject lower = hull.CreateLowerHull(source, face);
        Quaternion rotation = source.Transform.Rotation;
        // Moving 0.14 up and 0.08 down the normal, plus the small shift in z, opens a gap of about
        // 0.23 along the normal. The extra turn is multiplied on the right, so it tips the half
        // about the source's own axes.
        upper.Transform.SetPositionAndRotation(source.Transform.Position + normal * 0.14f + new Vector3(0f, 0f, -0.05f), rotation * Rotations.FromEuler(-18f, 0f, 10f));
        lower.Transform.SetPositionAndRotation(source.Transform.Position - normal * 0.08f, rotation);
        // Destroyed last, since the hulls and both placements read from it; left in, the whole
        // cube would still stand between its halves.
        Component.Destroy(source);
        host.Step(1f / 60f);
    }

    /// <summary>
    /// Places a copy that stays put: its motion and its timed removal are switched off before the
    /// host steps. The template must carry both components, otherwise this throws.
    /// </summary>
    private static SceneObject Still(GameHost host, string template, Vector3 position)
    {
        SceneObject copy = host.Instantiate(template, position, Quaternion.Identity);
        copy.GetComponent<CubePhysics>()!.Enabled = false;
        copy.GetComponent<DestroyAfterSeconds>()!.Enabled = false;
        return copy;
    }

    private static void AddScoreKeeping(GameHost host)
    {
        AudioManager audio = host.CreateObject("Audio").AddComponent<AudioManager>();
        // One source fills all four fields, and no sound is assigned to it here.
        audio.gunSound = audio.sliceSound = audio.buttonClickSound = audio.musicTheme = host.CreateObject("Source").AddComponent<AudioSource>();
        ScoreManagerNormal score = host.CreateObject("Score").AddComponent<ScoreManagerNormal>();
        score.hightScoreText = host.CreateObject("High").AddComponent<TextLabel>();
        score.currentScoreText = host.CreateObject("Current").AddComponent<TextLabel>();
        score.finalScoreText = host.CreateObject("Final").AddComponent<TextLabel>();
    }
}
