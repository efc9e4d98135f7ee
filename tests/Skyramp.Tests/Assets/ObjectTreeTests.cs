/*
 * Tests the saved forms of game objects, settings and meshes: loading, writing back, cloning and
 * the error text for bad input. Most tests start from the committed probe assets that
 * AssetsProbeGenerator names, load them through AssetDatabase and compare the objects or the
 * rewritten text with what was saved. The malformed cases are small edits of one valid JSON text,
 * and each error must name the file and the place in it. A TestHost is created first wherever
 * assets are loaded or game objects are made.
 */
using System.Numerics;
using System.Text;
using Skyramp.Content;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Assets;

public class ObjectTreeTests
{
    /// <summary>
    /// Depends on Application.ContentRoot, so callers create their TestHost before calling it.
    /// </summary>
    private static byte[] Committed(string assetPath) => File.ReadAllBytes(Path.Combine(Application.ContentRoot, assetPath));

    [Fact]
    public void ProbePrefab_LoadsBackWithEqualFieldsAndWorkingReferences()
    {
        using var t = new TestHost();
        var tree = AssetDatabase.Load<ObjectTreeAsset>(AssetsProbeGenerator.EntityPath);
        var root = tree.InstantiatePrefab();
        var logic = root.GetComponent<ProbeEntity>()!;

        // Writing the loaded tree again gives the committed file: every saved field came back as written.
        Assert.Equal(Encoding.UTF8.GetString(Committed(AssetsProbeGenerator.EntityPath)), Encoding.UTF8.GetString(ObjectTreeSerializer.WritePrefab(root)));

        Assert.Equal(42, logic.integerSeenInAwake); // fields are set before Awake
        Assert.Equal(12, root.Layer);
        // Exact equality is intended here and for the values below: a float must survive being
        // written as text and read back.
        Assert.Equal(0.1f, logic.single);
        Assert.Equal(Math.PI, logic.precise);
        Assert.Equal(ProbeEntity.ProbeFlags.Red | ProbeEntity.ProbeFlags.Round, logic.flags);
        Assert.Equal(MathX.Euler(new Vector3(10, 20, 30)), logic.rotation);
        // JSON has no number for infinity, so this covers the special form that the serializer
        // needs for such a tangent.
        Assert.True(float.IsPositiveInfinity(logic.curve!.Keys[2].InTangent));
        Assert.Equal(7.5f, logic.Hidden);
        Assert.Equal(0f, logic.NotSaved);
        Assert.Equal(0f, logic.skipped);

        var body = root.Transform.Find("Body")!.GameObject;
        Assert.Same(body, logic.body);
        Assert.Equal("GainCoinObstacle", body.Tag);
        var wheel = body.Transform.Find("Wheel")!;
        Assert.Same(wheel, logic.wheelTransform);
        Assert.Same(wheel.GameObject.GetComponent<ProbePart>(), logic.wheelPart);
        // A cycle inside the file: the logic refers to the wheel part, whose owner is the logic.
        // Such references can be resolved only once the objects exist.
        Assert.Same(logic, logic.wheelPart!.owner);
        var spare = root.Transform.Find("Spare")!.GameObject;
        Assert.False(spare.ActiveSelf);
        Assert.False(spare.GetComponent<ProbePart>()!.Enabled);
        // References also reach components that are disabled and sit on inactive objects.
        Assert.Same(spare.GetComponent<ProbePart>(), logic.wheelPart.sibling);
        Assert.Equal(new[] { logic.wheelPart, logic.wheelPart.sibling }, logic.parts);

        // Loading the same path again gives the same instance, so meshes are shared between the
        // prefab's users.
        Assert.Same(AssetDatabase.Load<Mesh>(AssetsProbeGenerator.MeshPath), logic.sharedMesh);
        Assert.Equal(24, logic.sharedMesh!.VertexCount);
        Assert.Equal(12, logic.inlineMesh!.TriangleCount);
        Assert.Equal(12.5f, logic.setting!.speed);
        Assert.Equal(new[] { 1, 2, 3, 5, 8 }, logic.setting.levels);
        Assert.StartsWith("Probe note", logic.note!.Text);
        Assert.Equal(0.25f, logic.fxTemplate!.GetComponent<ProbePart>()!.size);
    }

    [Fact]
    public void Instantiate_CopiesTheTree_InnerReferencesPointIntoTheCopy_SharedAssetsStayShared()
    {
        using var t = new TestHost();
        var original = AssetDatabase.Load<GameObject>(AssetsProbeGenerator.EntityPath);
        Assert.False(original.ActiveInHierarchy); // a template is never awake
        var a = original.GetComponent<ProbeEntity>()!;

        var copy = GameObject.Instantiate(original);
        var b = copy.GetComponent<ProbeEntity>()!;

        Assert.Equal("ProbeEntity(Clone)", copy.Name);
        Assert.True(copy.ActiveInHierarchy);
        // Awake ran on the copy after its fields were filled in; a copy woken too early would have
        // seen another value.
        Assert.Equal(42, b.integerSeenInAwake);
        Assert.NotSame(a.body, b.body);
        Assert.Same(copy.Transform.Find("Body")!.GameObject, b.body);
        Assert.Same(b, b.wheelPart!.owner);
        Assert.Same(a.sharedMesh, b.sharedMesh);
        // The inline mesh is shared as well, although it is saved inside the prefab and not as an
        // asset of its own, so changing it through one copy changes it for the others.
        Assert.Same(a.inlineMesh, b.inlineMesh);
        Assert.Same(a.setting, b.setting);
        // Plain data objects such as the record and the curve are copied, so editing them on one
        // instance leaves the template alone.
        Assert.NotSame(a.record, b.record);
        Assert.Equal(a.record.weights, b.record.weights);
        Assert.NotSame(a.curve, b.curve);

        // A reference that leaves the cloned tree keeps pointing at the same object.
        var outside = new GameObject("Outside");
        var part = outside.AddComponent<ProbePart>();
        var holder = new GameObject("Holder").AddComponent<ProbePart>();
        holder.sibling = part;
        // Just Holder is cloned; part belongs to Outside, so there is no copy that the reference
        // could be moved to.
        var holderCopy = GameObject.Instantiate(holder.GameObject).GetComponent<ProbePart>()!;
        Assert.Same(part, holderCopy.sibling);
    }

    [Fact]
    public void ProbeScene_HasItsRoots()
    {
        using var t = new TestHost();
        var tree = AssetDatabase.Load<ObjectTreeAsset>(AssetsProbeGenerator.ScenePath);
        var roots = tree.Instantiate();
        // The roots come back in a fixed order, and the index used below relies on it.
        Assert.Equal(new[] { "Ground", "Marker" }, roots.Select(r => r.Name));
        Assert.Equal(3f, roots[1].GetComponent<ProbePart>()!.size);
    }

    /// <summary>
    /// The smallest tree the cases need; the component's sibling refers to itself through id 2. The
    /// cases below edit it with Replace, so their search texts must match its spacing exactly:
    /// otherwise nothing is replaced, the text stays valid and the expected exception does not
    /// come.
    /// </summary>
    private const string Good = """
        {"format": "skyramp-objects", "version": 1, "roots": [
          {"id": 1, "name": "A", "components": [
            {"id": 2, "type": "Skyramp.Game.ProbePart", "fields": {"size": 2, "sibling": {"ref": 2}}}]}]}
        """;

    /// <summary>
    /// Each row holds the JSON, the place and the complaint. The place is a path from $ down to the
    /// value, except for text cut off after 60 characters, which has no tree yet and is reported by
    /// line. Ref 9 fails because the id does not exist, ref 1 because it exists but is an object.
    /// The last row closes an empty components list and leaves the old one under the unknown name
    /// comps.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { Good[..60], "line ", "malformed JSON" },
        { Good.Replace("Skyramp.Game.ProbePart", "Skyramp.Game.NoSuchPart"), "$.roots[0].components[0].type", "unknown type 'Skyramp.Game.NoSuchPart'" },
        { Good.Replace("\"size\"", "\"sise\""), "$.roots[0].components[0].fields.sise", "ProbePart has no saved field 'sise'" },
        { Good.Replace("\"size\": 2", "\"size\": \"big\""), "$.roots[0].components[0].fields.size", "expected a number, found a string" },
        { Good.Replace("{\"ref\": 2}", "{\"ref\": 9}"), "$.roots[0].components[0].fields.sibling.ref", "no object or component of this file has id 9" },
        { Good.Replace("{\"ref\": 2}", "{\"ref\": 1}"), "$.roots[0].components[0].fields.sibling.ref", "id 1 is an object, not a ProbePart" },
        { Good.Replace("{\"ref\": 2}", "{\"asset\": \"Assets/Game/Entity/Probe/Missing.prefab\"}"), "$.roots[0].components[0].fields.sibling.asset", "file not found" },
        { Good.Replace("{\"ref\": 2}", "{\"asset\": \"Assets/Game/../../../etc/passwd\"}"), "$.roots[0].components[0].fields.sibling.asset", "refused" },
        { Good.Replace("\"id\": 2", "\"id\": 1"), "$.roots[0].components[0].id", "id 1 is used twice" },
        { Good.Replace("\"name\": \"A\"", "\"name\": \"A\", \"layer\": 40"), "$.roots[0].layer", "outside 0..31" },
        { Good.Replace("\"version\": 1", "\"version\": 7"), "$.version", "not supported" },
        { Good.Replace("\"components\"", "\"components\": [], \"comps\""), "$.roots[0].comps", "unknown property" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedTree_FailsNamingTheFileAndThePlace(string json, string where, string what)
    {
        using var t = new TestHost();
        const string file = "Assets/Game/Entity/Broken.prefab";
        // Parsing the unedited text first shows that a failure below comes from the edit.
        Assert.NotNull(ObjectTreeAsset.Parse(file, Encoding.UTF8.GetBytes(Good)));
        var e = Assert.Throws<AssetLoadException>(() => ObjectTreeAsset.Parse(file, Encoding.UTF8.GetBytes(json)));
        Assert.StartsWith(file + ": ", e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void SettingsAsset_ReadsBack_AndAMisspeltFieldIsReportedWithItsLine()
    {
        using var t = new TestHost();
        var s = AssetDatabase.Load<ProbeSetting>(AssetsProbeGenerator.SettingPath);
        Assert.Equal(Encoding.UTF8.GetString(Committed(AssetsProbeGenerator.SettingPath)), Encoding.UTF8.GetString(AssetJson.Write(s)));
        Assert.Equal(ProbeEntity.ProbeKind.Heavy, s.kind);
        Assert.Equal(1f, s.response!.Evaluate(2));

        // The misspelt field stands on the third line, after the brace and the title, which is the
        // line number the message must give.
        var bad = Encoding.UTF8.GetBytes("{\n  \"title\": \"x\",\n  \"sped\": 3\n}\n");
        var e = Assert.Throws<AssetLoadException>(() => AssetJson.Read("Assets/Game/Setting/X.asset", bad, typeof(ProbeSetting)));
        Assert.Contains("Assets/Game/Setting/X.asset: line 3", e.Message);
        Assert.Contains("sped", e.Message);
    }

    [Fact]
    public void MeshFile_RoundTrips_AndATruncatedOneIsReported()
    {
        var mesh = AssetsProbeGenerator.CubeMesh("m", 2);
        var bytes = MeshFormat.Write(mesh);
        // Reading works from the bytes; no file is written at this path, which the error below
        // repeats.
        var back = MeshFormat.Read("Assets/Game/m.mesh", bytes);
        Assert.Equal(mesh.Vertices, back.Vertices);
        Assert.Equal(mesh.Triangles, back.Triangles);
        Assert.Equal(mesh.Colors, back.Colors);
        Assert.Equal(mesh.Bounds, back.Bounds);
        // Dropping the last five bytes must give a load error that names the file, not a mesh with
        // missing data.
        var e = Assert.Throws<AssetLoadException>(() => MeshFormat.Read("Assets/Game/m.mesh", bytes[..(bytes.Length - 5)]));
        Assert.Contains("Assets/Game/m.mesh", e.Message);
    }

    [Fact]
    public void UnsavableField_FailsTheWriteNamingTheField()
    {
        using var t = new TestHost();
        var go = new GameObject("Root");
        go.AddComponent<DictionaryHolder>();
        var e = Assert.Throws<InvalidOperationException>(() => ObjectTreeSerializer.WritePrefab(go));
        // A dictionary field stops the write instead of being left out silently, and the message
        // leads from the object path to the component type and the field.
        Assert.Contains("/Root:DictionaryHolder.map", e.Message);
    }

    /// <summary>
    /// Holds a value worked out from a saved one, to show when the callbacks run. areaSeenInAwake
    /// starts at -1, a value that no square can give.
    /// </summary>
    public sealed class Derived : MonoBehaviour, ISerializationCallbackReceiver
    {
        public float size = 1;
        public float area;
        public float areaSeenInAwake = -1;
        public int beforeCalls;

        public void OnBeforeSerialize() => beforeCalls++;
        public void OnAfterDeserialize() => area = size * size;
        protected override void Awake() => areaSeenInAwake = area;
    }

    [Fact]
    public void SerializationCallbacks_RunAroundTheFields_BeforeAwake()
    {
        using var t = new TestHost();
        var go = new GameObject("Root");
        var d = go.AddComponent<Derived>();
        d.size = 3;
        var copy = GameObject.Instantiate(go).GetComponent<Derived>()!;
        // One Instantiate calls OnBeforeSerialize once on the source.
        Assert.Equal(1, d.beforeCalls);
        Assert.Equal(9, copy.area);
        // Size 3 is copied, OnAfterDeserialize makes 3 * 3 = 9, and Awake then reads 9. Had Awake
        // run before the callback, it would have recorded the area from before that calculation.
        Assert.Equal(9, copy.areaSeenInAwake);
    }

    /// <summary>
    /// Carries a field type that the serializer refuses, for the failing write above; the expected
    /// message contains this class name and the field name.
    /// </summary>
    public sealed class DictionaryHolder : MonoBehaviour
    {
        public Dictionary<int, int> map = new();
    }
}
