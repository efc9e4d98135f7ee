using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;
using Skyramp.Tests.Session;
using Xunit.Abstractions;

namespace Skyramp.Tests;

/// <summary>
/// The map reset before every run: the next Ready finds every map object as it stood at the map's first Ready
/// (where the loose crates have settled after the load).
/// </summary>
public class MapResetTests(ITestOutputHelper output)
{
    private readonly record struct Pose(string Name, Vector3 Position, Quaternion Rotation);

    /// <summary>
    /// Every collider of the map (bodies, moving parts, pieces), active or not, with its world pose; the laser
    /// beams are left out: their stations sweep from the map's load on and are not reset.
    /// </summary>
    private static List<Pose> Poses(Map map)
    {
        var colliders = new List<Collider>();
        map.GameObject.GetComponentsInChildren(colliders, includeInactive: true);
        return colliders.Where(c => c.GameObject.GetComponentInParent<LaserStation>() == null)
            .Select(c => new Pose(c.Transform.Name, c.Transform.Position, c.Transform.Rotation)).ToList();
    }

    [Theory]
    [MemberData(nameof(MapSceneTests.Levels), MemberType = typeof(MapSceneTests))]
    public void AfterARunAtLevelOneAndARestart_EveryMapObjectStandsWhereItStoodAtTheFirstReady(int level)
    {
        using var f = new SessionFixture(devMap: level);
        f.T.RunUntil(() => Map.Current.IsAlive() && Map.Current!.Name == "Map" + level, 600, "map loaded");
        var map = Map.Current!;
        f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 60 * 30, "ready");
        var loaded = Poses(map);
        // Every map already unlocked: reaching the end keeps the run on this map.
        f.Data.UnlockedMaxMapLevel = Table.LevelTable.valueList.Count;
        var player = AutoPlayer.Create();
        RunResult? result = null;
        Action<RunResult> onRun = r => result = r;
        ProcedureGame.RunCollected += onRun;
        try
        {
            f.T.RunUntil(() => player.CollectedRuns == 1, 60 * 120, "run collected");
            Assert.NotNull(result);
            f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 60 * 30, "ready again");
            Assert.Same(map, Map.Current);
            var again = Poses(map);
            Assert.Equal(loaded.Count, again.Count);
            var moved = new List<string>();
            float worst = 0;
            for (int i = 0; i < loaded.Count; i++)
            {
                float d = Vector3.Distance(loaded[i].Position, again[i].Position);
                float a = MathX.Angle(loaded[i].Rotation, again[i].Rotation);
                worst = MathF.Max(worst, d);
                // A crate put back on a stack settles by a centimetre or so before the next Ready.
                if (d > 0.02f || a > 1f) moved.Add($"{loaded[i].Name}: {d:0.000} m, {a:0.0} deg");
            }
            output.WriteLine($"map {level}: {loaded.Count} colliders, farthest {worst:0.0000} m");
            Assert.True(moved.Count == 0, $"map {level}: {moved.Count} objects not back: " + string.Join("; ", moved.Take(8)));
        }
        finally
        {
            ProcedureGame.RunCollected -= onRun;
            EngineObject.Destroy(player.GameObject);
        }
    }
}
