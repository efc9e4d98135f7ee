/*
 * Loads each map scene named in the level table into a headless engine host and collects what is
 * wrong as text. Check reads the table first, because CheckMap is driven by its rows, then starts
 * the host and runs CheckMap once per level. CheckMap instantiates the scene, passes its Map
 * through the track, sheep, reset and asset checks, and destroys the objects again before the next
 * level. The checks share one fault list through a callback that puts the scene's name in front.
 * Most faults do not stop a check, so one run can report many.
 */
using System.Globalization;
using System.Numerics;
using Sheep;
using Skyramp.Engine;
using Skyramp.Game;
using Table;

namespace Skyramp.Content;

/// <summary>
/// Checks every map scene of a content folder for what a run needs: the start point on the ramp, the
/// triggers in order along the track, the end area at the level table's map length, a destroy trigger under
/// everything, sheep ids unique and within the save data's bits, every map object that can move or break
/// reset by the map, and every referenced asset present. Each fault is one line naming the map and the object.
/// </summary>
public static class MapValidator
{
    /// <summary>Sheep ids are bits of one save-data integer per map.</summary>
    public const int MaxSheepId = 30;

    /// <summary>Checks the content folder (the Assets/Game folder); returns the faults, empty when all is well.</summary>
    public static List<string> Check(string contentFolder)
    {
        var faults = new List<string>();
        var game = Path.GetFullPath(contentFolder);
        // Goes two folders up, from "X/Assets/Game" to "X". The trailing separator must go first,
        // as GetDirectoryName would otherwise use up one step on removing it.
        var root = Path.GetDirectoryName(Path.GetDirectoryName(game.TrimEnd(Path.DirectorySeparatorChar)))!;
        var tablePath = Path.Combine(game, LevelTable.FileName);
        try
        {
            // The parsed rows are read back below from the static LevelTable.valueList. Without
            // them there is no map to check, so a failure here ends the check with a single fault.
            LevelTable.Parse(File.ReadAllBytes(tablePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or GameLogicException or ArgumentException)
        {
            faults.Add($"{LevelTable.FileName}: cannot be read: {e.Message}");
            return faults;
        }
        // Console logging is a global switch, so the caller's setting is kept and put back in the
        // finally block.
        var logToConsole = Log.ToConsole;
        Log.ToConsole = false;
        using var host = new HeadlessHost(new HostOptions { ContentRoot = root, DataDir = Path.Combine(Path.GetTempPath(), "skyramp-check"), LogToFile = false });
        try
        {
            GameLayerMatrix.Apply();
            foreach (var level in LevelTable.valueList)
                CheckMap(level, faults);
        }
        finally
        {
            Log.ToConsole = logToConsole;
        }
        return faults;
    }

    private static void CheckMap(LevelTable.Value level, List<string> faults)
    {
        string name = level.Scene;
        void Fault(string what) => faults.Add($"{name}: {what}");
        List<GameObject> roots;
        // The error count runs on across maps, so only the difference belongs to this one: 2
        // before and 5 after means 3 errors from this load.
        int errors = Log.ErrorCount;
        try
        {
            roots = AssetDatabase.Load<ObjectTreeAsset>(AssetPathUtility.GetSceneAssetPath(level.Scene)).Instantiate();
        }
        catch (Exception e)
        {
            Fault("cannot be loaded: " + e.Message);
            return;
        }
        try
        {
            if (Log.ErrorCount != errors) Fault($"{Log.ErrorCount - errors} errors while loading (see the log above)");
            if (roots.Count != 1 || roots[0].GetComponent<Map>() is not { } map)
            {
                Fault("the scene's one root object must carry the Map");
                return;
            }
            // The objects were placed only a moment ago; the raycast and the collider bounds in
            // CheckTrack need physics to know their positions.
            Physics.SyncTransforms();
            CheckTrack(map, level, Fault);
            CheckSheep(map, Fault);
            CheckResettable(map, Fault);
            CheckAssets(map.GameObject, Fault);
        }
        finally
        {
            // Also runs after the early return above. A map left behind would still have its
            // colliders in the world when the next map's raycast is made.
            foreach (var go in roots) EngineObject.DestroyImmediate(go);
        }
    }

    /// <summary>
    /// Inactive objects count too, so a fault on something hidden at the start of a run is still
    /// found.
    /// </summary>
    private static List<T> All<T>(GameObject root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    private static string PathOf(Component c)
    {
        var parts = new List<string>();
        // Walks from the object up to the root and inserts each name at the front, which gives a
        // path such as "Map/Ramp/Start".
        for (var t = c.Transform; t != null; t = t.Parent) parts.Insert(0, t.Name);
        return string.Join("/", parts);
    }

    private static void CheckTrack(Map map, LevelTable.Value level, Action<string> fault)
    {
        var start = map.StartPoint;
        // Ends the whole track check, so triggers, end area and destroy trigger are not looked at
        // until the start point exists.
        if (start == null)
        {
            fault("Map has no start point");
            return;
        }
        // The ray starts 0.5 m above the point and is 2 m long, so the road may lie from 0.5 m
        // above to 1.5 m below it. Triggers are ignored, and the first thing hit must be a
        // MeshCollider.
        if (!Physics.Raycast(start.Position + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 2f, GameLayerMask.Default, QueryTriggerInteraction.Ignore) || hit.Collider is not MeshCollider)
            fault($"{PathOf(start)}: the start point does not stand on the ramp");

        var triggers = All<GameTrigger>(map.GameObject);
        // Returns null for none as well as for several, so the order check below is skipped when
        // it is unclear which trigger is meant.
        GameTrigger? One(GameTriggerType type)
        {
            var found = triggers.Where(t => t.TriggerType == type).ToList();
            if (found.Count != 1) fault($"{found.Count} {type} triggers (one is needed)");
            return found.Count == 1 ? found[0] : null;
        }
        var nitrogen = One(GameTriggerType.EnableNitrogen);
        var launch = One(GameTriggerType.StartAcceleration);
        if (nitrogen != null && launch != null && !(start.Position.Z < nitrogen.Transform.Position.Z && nitrogen.Transform.Position.Z < launch.Transform.Position.Z))
            fault($"{PathOf(launch)}: the triggers are not in order along the track (start {Z(start.Position)}, nitrogen {Z(nitrogen.Transform.Position)}, launch {Z(launch.Transform.Position)})");
        foreach (var t in triggers)
            if (t.boxCollider is not { IsTrigger: true } || t.GameObject.Layer != GameLayer.GameTrigger)
                fault($"{PathOf(t)}: a game trigger needs a trigger box on the game trigger layer");

        var ends = All<BoxCollider>(map.GameObject).Where(b => b.GameObject.Layer == GameLayer.End).ToList();
        // The lip is taken to be 2 m past the launch trigger, rounded to a whole metre: a trigger
        // at z = -2 gives 0. Moving that trigger in the map content therefore shifts where the end
        // area is expected.
        float lip = launch != null ? MathF.Round(launch.Transform.Position.Z + 2f) : MapContent.LipZ;
        // The near edge of the end box is what counts, within 5 cm: with the lip at 0 and a map
        // length of 150, it must lie between 149.95 and 150.05.
        if (ends.Count != 1) fault($"{ends.Count} end areas (one is needed)");
        else if (MathF.Abs(ends[0].Bounds.Min.Z - (lip + level.MapLength)) > 0.05f)
            fault($"{PathOf(ends[0])}: the end area starts at {Z(ends[0].Bounds.Min - new Vector3(0, 0, lip))} m, not at the level table's map length {level.MapLength.ToString(CultureInfo.InvariantCulture)} m");

        // Under everything: a destroy trigger whose box spans every solid collider of the map from below.
        var solid = All<Collider>(map.GameObject).Where(c => !c.IsTrigger).Select(c => c.Bounds).ToList();
        // The first collider's bounds seed the totals below, so the list must not be empty.
        if (solid.Count == 0) return;
        var min = solid.Aggregate(solid[0].Min, (m, b) => Vector3.Min(m, b.Min));
        var max = solid.Aggregate(solid[0].Max, (m, b) => Vector3.Max(m, b.Max));
        // One box has to cover the full x and z extent alone; two that cover half each do not
        // pass. Its top may reach at most 1 cm above the lowest solid point.
        bool under = triggers.Any(t => t.TriggerType == GameTriggerType.Destroy && t.boxCollider != null
            && t.boxCollider.Bounds is var b && b.Max.Y < min.Y + 0.01f && b.Min.X <= min.X && b.Max.X >= max.X && b.Min.Z <= min.Z && b.Max.Z >= max.Z);
        if (!under) fault("no destroy trigger lies under everything");
    }

    private static string Z(Vector3 p) => p.Z.ToString("0.##", CultureInfo.InvariantCulture);

    private static void CheckSheep(Map map, Action<string> fault)
    {
        if (map.sheeps.Count == 0) return;
        // The id is looked up by field name and type, so renaming sheepId or changing it from int
        // makes every living sheep in the list a fault.
        var idField = SerializedFields.Of(typeof(SheepController)).FirstOrDefault(f => f.Name == "sheepId" && f.FieldType == typeof(int));
        var seen = new Dictionary<int, string>();
        foreach (var sheep in map.sheeps)
        {
            if (!sheep.IsAlive())
            {
                fault("a sheep of the map's list is missing");
                continue;
            }
            if (idField == null)
            {
                fault($"{PathOf(sheep)}: a sheep without a sheep id");
                continue;
            }
            int id = (int)idField.GetValue(sheep)!;
            // Ids 0 to 30 leave room for 31 sheep per map. An id out of range still goes on to the
            // duplicate test.
            if (id < 0 || id > MaxSheepId) fault($"{PathOf(sheep)}: sheep id {id} is outside 0 to {MaxSheepId}, the bits the save data keeps");
            // The first holder of an id stays in the dictionary, so if three sheep share id 4, the
            // second and the third are both reported against the first.
            if (seen.TryGetValue(id, out var other)) fault($"{PathOf(sheep)}: sheep id {id} is also {other}'s");
            else seen[id] = PathOf(sheep);
        }
    }

    private static void CheckResettable(Map map, Action<string> fault)
    {
        // Compares two views of the map: the list it resets and the resettable components really
        // present in its tree. A component added to the scene but not to the list is what this
        // finds.
        var listed = new HashSet<MapResettableObject>();
        foreach (var o in map.resettableObjects)
        {
            if (!o.IsAlive()) fault("an entry of the map's resettable objects is missing");
            else listed.Add(o);
        }
        foreach (var o in All<MapResettableObject>(map.GameObject))
        {
            // Spinners turn on regardless of runs: nothing of theirs needs putting back.
            if (o is RotateObject or RandomRotateObject) continue;
            if (!listed.Contains(o)) fault($"{PathOf(o)}: {o.GetType().Name} is not reset by the map");
        }
        // Every loose body comes back: held by a loose group, a tyre pile, or a breakable's pieces.
        var held = new HashSet<Rigidbody>();
        // Empty slots are dropped here, so the set holds only real bodies.
        foreach (var g in All<LooseObstacleGroup>(map.GameObject)) held.UnionWith(g.bodies.Where(b => b != null));
        foreach (var g in All<BreakableItemGroup>(map.GameObject)) held.UnionWith(g.breakablePartsRigidbodies.Where(b => b != null));
        foreach (var rb in All<Rigidbody>(map.GameObject))
        {
            // Only a kinematic body on the breakable's own root is exempt; a body there that
            // physics can move must be held by a group like any other.
            if (rb.IsKinematic && rb.GetComponent<DynamicBreakableObjectRoot>() != null) continue;
            if (!held.Contains(rb)) fault($"{PathOf(rb)}: a body no group puts back");
        }
        // Pieces must be direct children of their breakable; one nested a level deeper is
        // reported.
        foreach (var b in All<DynamicBreakableObjectRoot>(map.GameObject))
            foreach (var piece in b.breakablePartRootObjects)
                if (piece == null || piece.Transform.Parent != b.Transform) fault($"{PathOf(b)}: a piece is missing or not its child");
    }

    private static void CheckAssets(GameObject root, Action<string> fault)
    {
        foreach (var f in All<MeshFilter>(root))
            if (f.SharedMesh == null) fault($"{PathOf(f)}: no mesh");
        foreach (var r in All<MeshRenderer>(root))
        {
            var m = r.SharedMaterial;
            // An empty texture path means an untextured material and passes; only a path that is
            // set must exist.
            if (m == null) fault($"{PathOf(r)}: no material");
            else if (m.TexturePath.Length > 0 && !AssetDatabase.Exists(m.TexturePath)) fault($"{PathOf(r)}: texture {m.TexturePath} is missing");
        }
    }
}
