/*
 * Runs the map check on the assets next to the test binaries, then on a temporary copy that is
 * deliberately broken. The damaging test copies the tables and scenes, changes two scene files
 * through the JSON helpers and deletes one texture. It then matches the reported lines by map
 * prefix and wording. Only the copy is written to.
 */
using System.Text.Json.Nodes;
using Skyramp.Content;
using Skyramp.Engine;

namespace Skyramp.Tests;

/// <summary>The content tool's map check on the shipped maps and on a damaged copy of them.</summary>
public class MapValidatorTests
{
    private static string Shipped => Path.Combine(AppContext.BaseDirectory, "Assets", "Game");

    [Fact]
    public void ShippedMaps_HaveNoFaults()
    {
        Assert.Empty(MapValidator.Check(Shipped));
    }

    [Fact]
    public void DamagedCopy_GetsOneLineNamingTheMapAndTheObject_PerFault()
    {
        // The GUID keeps repeated or parallel runs from sharing a folder.
        var copy = Path.Combine(Path.GetTempPath(), "skyramp-tests", "check-" + Guid.NewGuid().ToString("N"), "Assets", "Game");
        try
        {
            foreach (var dir in new[] { "Table", "Scene" }) CopyDirectory(Path.Combine(Shipped, dir), Path.Combine(copy, dir));
            // Map 2 forgets to reset its tyre pile; map 3's nitrogen trigger launches instead; the water's texture is gone.
            Edit(copy, "Map2", scene =>
            {
                var map = Find(scene, "Skyramp.Game.Map")!;
                var list = map["fields"]!["resettableObjects"]!.AsArray();
                // Removes the last entry, so the TyrePile assertion below depends on the order of
                // the map's list.
                list.RemoveAt(list.Count - 1);
            });
            // One edit yields two faults: the map is left with 0 EnableNitrogen triggers and 2
            // StartAcceleration triggers.
            Edit(copy, "Map3", scene => Find(scene, "Skyramp.Game.GameTrigger", t => (string?)t["fields"]!["triggerType"] == "EnableNitrogen")!["fields"]!["triggerType"] = "StartAcceleration");
            File.Delete(Path.Combine(copy, "Scene", "MapCommon", "Living", "Water.png"));

            var faults = MapValidator.Check(copy);
            Assert.Contains(faults, f => f.StartsWith("Map2: ", StringComparison.Ordinal) && f.Contains("TyrePile") && f.Contains("not reset by the map"));
            Assert.Contains("Map3: 0 EnableNitrogen triggers (one is needed)", faults);
            Assert.Contains("Map3: 2 StartAcceleration triggers (one is needed)", faults);
            Assert.Contains(faults, f => f.StartsWith("Map8: ", StringComparison.Ordinal) && f.Contains("Stream") && f.Contains("Water.png is missing"));
            // Maps 2 and 3 are edited directly; lines for 8, 11 and 12 can only come from the
            // deleted texture.
            Assert.All(faults, f => Assert.Matches("^Map(2|3|8|11|12): ", f));
            Assert.DoesNotContain(faults, f => f.StartsWith("Map1: ", StringComparison.Ordinal));
        }
        finally
        {
            // Going up twice from Assets/Game reaches the GUID folder. A failed delete must not
            // hide the test's own result.
            try { Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(copy))!, true); }
            catch (IOException) { }
        }
    }

    private static void Edit(string root, string scene, Action<JsonNode> change)
    {
        var path = Path.Combine(root, "Scene", scene + ".scene");
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        change(node);
        File.WriteAllText(path, node.ToJsonString());
    }

    /// <summary>
    /// Depth-first search that tests a node before its children, so the first match in document
    /// order wins; null when nothing matches.
    /// </summary>
    private static JsonNode? Find(JsonNode node, string type, Func<JsonNode, bool>? where = null)
    {
        if (node is JsonObject o)
        {
            if ((string?)o["type"] == type && (where == null || where(o))) return o;
            foreach (var (_, v) in o)
                if (v != null && Find(v, type, where) is { } hit) return hit;
        }
        else if (node is JsonArray a)
            foreach (var v in a)
                if (v != null && Find(v, type, where) is { } hit) return hit;
        return null;
    }

    /// <summary>
    /// Needs a fresh target, since File.Copy throws when the file already exists.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
