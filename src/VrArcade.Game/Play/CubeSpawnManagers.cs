/*
 * Spawns random targets at a fixed interval for as long as the routines run. Three independent
 * components share one pattern: draw a spawn point and a template, create the target there, parent
 * it to the spawner, wait, repeat. The four-lane one runs that loop once per group, so four
 * targets appear per interval; the other two run a single loop and differ only in how many spawn
 * points they draw from.
 */
using System.Numerics;
using VrArcade.Engine.Routines;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Templates;

namespace VrArcade.Game.Play;

/// <summary>Targets for a four-lane map: one spawning routine per group of four spawn points.</summary>
public sealed class CubeSpawnManager : Component
{
    public SceneObject[] Spawnpoints = null!;
    public SceneObject[] Spawnpoints2 = null!;
    public SceneObject[] Spawnpoints3 = null!;
    public SceneObject[] Spawnpoints4 = null!;
    public ObjectTemplate[] Cubeprefabs = null!;
    private int index;
    private int indexcube;
    /// <summary>
    /// Seconds each routine waits between two targets; at 2, the four routines together give four
    /// targets every 2 s.
    /// </summary>
    public float timeRate;

    protected override void OnFirstFrame()
    {
        StartRoutine(CreateCubes());
        StartRoutine(CreateCubes2());
        StartRoutine(CreateCubes3());
        StartRoutine(CreateCubes4());
    }

    private IEnumerator<Wait> CreateCubes() => SpawnForever(Spawnpoints);

    private IEnumerator<Wait> CreateCubes2() => SpawnForever(Spawnpoints2);

    private IEnumerator<Wait> CreateCubes3() => SpawnForever(Spawnpoints3);

    private IEnumerator<Wait> CreateCubes4() => SpawnForever(Spawnpoints4);

    /// <summary>
    /// The loop has no exit condition and lasts until the engine ends the routine. Spawning
    /// precedes the wait, so the first target is not held back by timeRate.
    /// </summary>
    private IEnumerator<Wait> SpawnForever(SceneObject[] spawnpoints)
    {
        while (true)
        {
            // The four routines share index and indexcube; each draws and uses them within one step.
            index = Host.Random.Range(0, 4);
            // The bounds are literals, not array lengths: a third template would not be drawn
            // until the upper bound is raised.
            indexcube = Host.Random.Range(0, 2);
            SceneObject cube = Instantiate(Cubeprefabs[indexcube], spawnpoints[index].Transform.Position, Quaternion.Identity);
            // Keeping the world pose holds the target on its spawn point whatever the parent's own
            // transform is.
            cube.Transform.SetParent(Transform, keepWorldPose: true);
            yield return Wait.Seconds(timeRate);
        }
    }
}

/// <summary>Targets for a one-player level, at four spawn points.</summary>
public sealed class CubeSpawnManagerNormal : Component
{
    public SceneObject[] Spawnpoints = null!;
    public ObjectTemplate[] Cubeprefabs = null!;
    private int index;
    private int indexcube;
    public float timeRate;

    protected override void OnFirstFrame() => StartRoutine(CreateCubes());

    private IEnumerator<Wait> CreateCubes()
    {
        while (true)
        {
            // Spawnpoints needs at least four entries, or some draws fail with an index error.
            index = Host.Random.Range(0, 4);
            indexcube = Host.Random.Range(0, 2);
            SceneObject cube = Instantiate(Cubeprefabs[indexcube], Spawnpoints[index].Transform.Position, Quaternion.Identity);
            cube.Transform.SetParent(Transform, keepWorldPose: true);
            yield return Wait.Seconds(timeRate);
        }
    }
}

/// <summary>Targets for a one-player level, at six spawn points.</summary>
public sealed class CubeSpawnManagerNormal2 : Component
{
    public SceneObject[] Spawnpoints = null!;
    public ObjectTemplate[] Cubeprefabs = null!;
    private int index;
    private int indexcube;
    public float timeRate;

    protected override void OnFirstFrame() => StartRoutine(CreateCubes());

    private IEnumerator<Wait> CreateCubes()
    {
        while (true)
        {
            // Six entries are needed here; this bound is the one difference from the loop in
            // CubeSpawnManagerNormal.
            index = Host.Random.Range(0, 6);
            indexcube = Host.Random.Range(0, 2);
            SceneObject cube = Instantiate(Cubeprefabs[indexcube], Spawnpoints[index].Transform.Position, Quaternion.Identity);
            cube.Transform.SetParent(Transform, keepWorldPose: true);
            yield return Wait.Seconds(timeRate);
        }
    }
}
