/*
 * Checks that shipped map content holds what a run depends on. For each level in the design data,
 * the scene is instantiated in a test host and Check goes through its triggers, end area,
 * obstacles and camera shots, measuring positions from the ramp's lip. A separate test does the
 * same for the end flag prefab. A failure here points at content or its builder, before a full run
 * is played on it.
 */
using System.Numerics;
using Skyramp.Content;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests;

public class MapSceneTests
{
    /// <summary>
    /// Feeds the theory from the design data, so a level added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (var l in DataDesign.Levels) data.Add(l.Id);
        return data;
    }

    /// <summary>
    /// Inactive objects are included, so the counts below also cover parts that a map keeps
    /// switched off at first.
    /// </summary>
    private static List<T> All<T>(GameObject root) where T : Component
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevel_HasAMapSceneWithEverythingARunNeeds(int level)
    {
        using var test = new TestHost();
        var length = DataDesign.Levels.First(l => l.Id == level).MapLength;
        // The design data's scene name and the asset path loaded below must follow the same
        // pattern, such as "Map1" for level 1.
        Assert.Equal("Map" + level, DataDesign.Levels.First(l => l.Id == level).Scene);
        var roots = AssetDatabase.Load<ObjectTreeAsset>(AssetPathUtility.GetSceneAssetPath("Map" + level)).Instantiate();
        var root = Assert.Single(roots);
        try
        {
            Check(root, level, length);
        }
        finally
        {
            // The map's camera and light leave the renderer's lists with their objects.
            EngineObject.DestroyImmediate(root);
        }
    }

    private static void Check(GameObject root, int level, float length)
    {
        var map = Assert.Single(All<Map>(root));
        // Instantiating the scene must be enough to make its map the current one.
        Assert.Same(map, Map.Current);
        Assert.NotNull(map.mapFunctionsParent);
        Assert.NotNull(map.mapObjectsParent);

        // Triggers: on their layer, boxes, one nitrogen before one launch at the lip, destroyers under and beyond.
        var triggers = All<GameTrigger>(root);
        Assert.All(triggers, t =>
        {
            Assert.Equal(GameLayer.GameTrigger, t.GameObject.Layer);
            Assert.True(t.boxCollider is { IsTrigger: true });
        });
        var nitrogen = Assert.Single(triggers, t => t.TriggerType == GameTriggerType.EnableNitrogen);
        var launch = Assert.Single(triggers, t => t.TriggerType == GameTriggerType.StartAcceleration);
        var start = map.StartPoint!;
        // Along Z the car must pass start, nitrogen and launch in that order.
        Assert.True(start.Position.Z < nitrogen.Transform.Position.Z && nitrogen.Transform.Position.Z < launch.Transform.Position.Z);
        // The launch trigger sits at the lip or up to 4 m before it, never past it.
        Assert.InRange(launch.Transform.Position.Z - MapContent.LipZ, -4f, 0f);
        Assert.True(start.Position.Y > 10f, "the start stands high");
        // No trigger at the origin, where a car stands for a moment before it is placed.
        Assert.DoesNotContain(All<Collider>(root), c => c.IsTrigger && (c.Bounds.Contains(Vector3.Zero) || c.Bounds.Contains(new Vector3(0, 1, 0))));
        float lip = MapContent.LipZ;
        var destroyers = triggers.Where(t => t.TriggerType == GameTriggerType.Destroy).Select(t => t.boxCollider!.Bounds).ToList();
        // One box must hold both points: below the middle of the jump, and 90 m to the side and
        // 100 m past the map length. A car that falls short, veers off or overshoots at that depth
        // is then still inside it.
        Assert.Contains(destroyers, b => b.Contains(new Vector3(0, -25, lip + length * 0.5f)) && b.Contains(new Vector3(90, -25, lip + length + 100)));
        // Another box starts behind the end area and reaches a height of 20 m, so it catches a car
        // flying over the end without touching a car resting on it.
        Assert.Contains(destroyers, b => b.Min.Z > lip + length + MapContent.EndAreaLength && b.Contains(new Vector3(0, 20, b.Center.Z)));

        // Camera-switch triggers are trigger boxes on their layer.
        var switches = All<BoxCollider>(root).Where(b => b.GameObject.Layer == GameLayer.CameraSwitchTrigger).ToList();
        Assert.Equal(3, switches.Count);
        Assert.All(switches, b => Assert.True(b.IsTrigger));

        // The end area: layer End, from the map length on; its effects reset with the map; the arrow.
        var end = Assert.Single(All<BoxCollider>(root), b => b.GameObject.Layer == GameLayer.End);
        Assert.False(end.IsTrigger);
        // The near edge marks the map length: with a length of 100 the area starts 100 m after the
        // lip, within 1 cm.
        Assert.Equal(lip + length, end.Bounds.Min.Z, 0.01f);
        var fx = Assert.Single(All<EndStageFxTrigger>(root));
        Assert.Contains(fx, map.resettableObjects);
        Assert.NotEmpty(fx.fxs);
        var arrow = Assert.Single(All<EndStageArrow>(root));
        Assert.Equal("JUMP HERE", arrow.jumpHereText!.Text);
        Assert.NotNull(arrow.lookToCameraRoot);
        Assert.NotNull(arrow.arrowSpriteRenderer);
        Assert.NotNull(arrow.baseMeshRenderer);

        // Obstacles: loose bodies on their layer, some of them paying coins.
        var obstacles = All<Rigidbody>(root);
        Assert.True(obstacles.Count >= 8);
        // Holds for each Rigidbody in the scene, so a loose body on another layer fails the map.
        Assert.All(obstacles, o => Assert.Equal(GameLayer.ObstacleGroup, o.GameObject.Layer));
        Assert.Contains(obstacles, o => o.GameObject.CompareTag(GameTag.GainCoinObstacle));

        // The camera: main camera with a brain, five shots from the opening to the resting shot.
        var mapCamera = Assert.Single(All<MapCamera>(root));
        Assert.Same(mapCamera, MapCamera.Current);
        Assert.NotNull(mapCamera.MainCamera);
        Assert.NotNull(mapCamera.MainCameraBrain);
        Assert.True(mapCamera.MainCamera!.CompareTag(Camera.MainCameraTag));
        var shots = mapCamera.CameraSwitchTriggerConfigs;
        // The order matters as well as the names, because MapCamera moves through this list from
        // front to back.
        Assert.Equal(new[] { "CM Opening", "CM Ramp", "CM Flight", "CM Landing", "CM Rest" }, shots.Select(s => s.VirtualCamera!.Name));
        // Ramp, flight and landing must each listen to at least one of the map's own switch boxes,
        // not to a collider from elsewhere.
        Assert.Contains(shots[1].CutInTriggers, c => switches.Contains((BoxCollider)c));
        Assert.Contains(shots[2].CutInTriggers, c => switches.Contains((BoxCollider)c));
        Assert.True(shots[3].CutInByCollider);
        Assert.Contains(shots[3].CutInTriggers, c => switches.Contains((BoxCollider)c));
        // Touching the end area also cuts in the landing shot, besides its trigger.
        Assert.Contains(end, shots[3].CutInColliders);
    }

    [Fact]
    public void EndFlag_ShowsWithItsEffect()
    {
        using var test = new TestHost();
        var template = AssetDatabase.Load<GameObject>(MapEndFlagContent.PrefabPath);
        var flag = GameObject.Instantiate(template);
        var logic = flag.GetComponent<EndFlagEntity>()!;
        Assert.False(logic.NeedEntityComponent);
        Assert.NotNull(logic.showFx);
        // The effect is present but silent after instantiation; it must wait to be played.
        Assert.False(logic.showFx!.IsPlaying);
        Assert.Equal("EndFlag", Path.GetFileNameWithoutExtension(AssetPathUtility.GetEntityAssetPath("EndFlag")));
        // The path built from the name is also checked on disk, so a wrong folder or extension
        // shows up here.
        Assert.True(File.Exists(Path.Combine(Application.ContentRoot, AssetPathUtility.GetEntityAssetPath("EndFlag"))));
    }
}
