/*
 * Checks when, where and from which templates the spawners create their cubes. The tests build a
 * spawner with known points and named templates, step the host, and read the results from the
 * spawner's children. SpawnPoints writes group and index into each position, so a cube's place
 * tells which point it came from. The last test runs the same checks over three kinds of spawner.
 */
using System.Numerics;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Templates;
using VrArcade.Game.Play;

namespace VrArcade.Game.Tests.Play;

public sealed class TargetSpawningTests : PlayTest
{
    [Fact]
    public void SpawnsAtOnce_ThenEveryTimeRateSeconds_UprightUnderTheSpawner()
    {
        SceneObject spawnerObject = Host.CreateObject("Spawner");
        // The spawner is off the origin, so a point wrongly taken as relative to it would put a
        // cube at height 2.5 instead of 1.5.
        spawnerObject.Transform.Position = new Vector3(0f, 1f, 0f);
        CubeSpawnManagerNormal spawner = spawnerObject.AddComponent<CubeSpawnManagerNormal>();
        spawner.Spawnpoints = SpawnPoints(4, rotated: true);
        spawner.Cubeprefabs = Templates();
        spawner.timeRate = 2f;

        var spawnTimes = new List<double>();
        Host.Step(Frame);
        double first = Host.Time.Now;
        // The cube of the first frame exists before this loop, so the recorded times cover just
        // the later ones.
        while (Host.Time.Now < first + 7)
        {
            int before = spawnerObject.Transform.Children.Count;
            Host.Step(Frame);
            if (spawnerObject.Transform.Children.Count > before)
            {
                spawnTimes.Add(Host.Time.Now - first);
            }
        }

        Assert.Equal([2.0, 4.0, 6.0], spawnTimes);
        // One cube from the first frame and three from the loop.
        Assert.Equal(4, spawnerObject.Transform.Children.Count);
        foreach (Transform cube in spawnerObject.Transform.Children)
        {
            // The points are turned by 45 to 180 degrees, so a cube that took over its point's
            // rotation would fail here.
            Assert.Equal(Quaternion.Identity, cube.Rotation);
            Assert.Contains(cube.Position, Array.ConvertAll(spawner.Spawnpoints, p => p.Transform.Position));
        }
    }

    [Fact]
    public void ZeroTimeRateSpawnsOncePerFrame()
    {
        SceneObject spawnerObject = Host.CreateObject("Spawner");
        CubeSpawnManagerNormal spawner = spawnerObject.AddComponent<CubeSpawnManagerNormal>();
        (spawner.Spawnpoints, spawner.Cubeprefabs, spawner.timeRate) = (SpawnPoints(4), Templates(), 0f);

        for (int frame = 1; frame <= 10; frame++)
        {
            Host.Step(Frame);
            Assert.Equal(frame, spawnerObject.Transform.Children.Count);
        }
    }

    /// <summary>
    /// The number is how many leading points of a group the spawner draws from; the test supplies 8
    /// in each group.
    /// </summary>
    public static TheoryData<string, int> Spawners => new()
    {
        { nameof(CubeSpawnManagerNormal), 4 },
        { nameof(CubeSpawnManagerNormal2), 6 },
        { nameof(CubeSpawnManager), 4 },
    };

    [Theory]
    [MemberData(nameof(Spawners))]
    public void SpawnPointsAndTemplatesAreDrawnFromTheirWholeRangeAndNoFurther(string kind, int pointsUsed)
    {
        SceneObject spawnerObject = Host.CreateObject("Spawner");
        // Longer arrays than the ranges: the extra entries must never be used.
        SceneObject[][] groups = [SpawnPoints(8, group: 0), SpawnPoints(8, group: 1), SpawnPoints(8, group: 2), SpawnPoints(8, group: 3)];
        // The third template lies beyond the range the spawners draw from, and its name would give
        // it away if it were used.
        ObjectTemplate[] templates = [.. Templates(), new CodeTemplate("Never", h => h.CreateObject("Never"))];
        int groupCount = 1;
        switch (kind)
        {
            case nameof(CubeSpawnManagerNormal):
                CubeSpawnManagerNormal normal = spawnerObject.AddComponent<CubeSpawnManagerNormal>();
                (normal.Spawnpoints, normal.Cubeprefabs) = (groups[0], templates);
                break;
            case nameof(CubeSpawnManagerNormal2):
                CubeSpawnManagerNormal2 normal2 = spawnerObject.AddComponent<CubeSpawnManagerNormal2>();
                (normal2.Spawnpoints, normal2.Cubeprefabs) = (groups[0], templates);
                break;
            default:
                CubeSpawnManager lanes = spawnerObject.AddComponent<CubeSpawnManager>();
                (lanes.Spawnpoints, lanes.Spawnpoints2, lanes.Spawnpoints3, lanes.Spawnpoints4, lanes.Cubeprefabs) = (groups[0], groups[1], groups[2], groups[3], templates);
                // This spawner creates one cube per group each time, so the expected counts are
                // multiplied by four.
                groupCount = 4;
                break;
        }

        Host.Step(Frame);
        Assert.Equal(groupCount, spawnerObject.Transform.Children.Count);
        // With 301 rounds in all, a missed point can hardly be chance: for even draws from six, a
        // given point is left out less than once in 10^23 runs.
        for (int i = 0; i < 300; i++)
        {
            Host.Step(Frame);
        }

        var used = new HashSet<(int Group, int Point)>();
        var names = new HashSet<string>();
        foreach (Transform cube in spawnerObject.Transform.Children)
        {
            // Turns the position back into the group and index that SpawnPoints stored in X and Z.
            used.Add(((int)cube.Position.X, (int)cube.Position.Z));
            names.Add(cube.SceneObject.Name);
        }
        var expected = new HashSet<(int, int)>();
        for (int g = 0; g < groupCount; g++)
        {
            for (int p = 0; p < pointsUsed; p++)
            {
                expected.Add((g, p));
            }
        }
        // Comparing whole sets catches both a point that was never drawn and one outside the
        // range.
        Assert.Equal(expected, used);
        Assert.Equal(new HashSet<string> { "Cube A", "Cube B" }, names);
        // timeRate is left at its default here, and the count shows that this gives one round per
        // frame: 301, or 1204 for the four groups.
        Assert.Equal(301 * groupCount, spawnerObject.Transform.Children.Count);
    }

    private SceneObject[] SpawnPoints(int count, int group = 0, bool rotated = false)
    {
        var points = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            points[i] = Host.CreateObject($"Spawn {group}.{i}");
            points[i].Transform.Position = new Vector3(group, 1.5f, i);
            if (rotated)
            {
                // Starting at 45 degrees leaves no point unrotated, not even the first.
                points[i].Transform.EulerAngles = new Vector3(0f, 45f * (i + 1), 0f);
            }
        }
        return points;
    }

    private static ObjectTemplate[] Templates() =>
        [new CodeTemplate("Cube A", h => h.CreateObject("Cube A")), new CodeTemplate("Cube B", h => h.CreateObject("Cube B"))];
}
