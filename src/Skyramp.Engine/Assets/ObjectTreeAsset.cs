/*
 * Reads an object-tree document into Node and Comp records, checks it, and converts its JSON
 * values to field values. BeginReading checks the head and queues the roots; ContinueReading then
 * reads the objects and, once all ids are known, checks their fields. Both the check and SetFields
 * go through ReadValue: without a map of created objects it only validates, with one it builds
 * values and resolves references. The field values stay as JSON in the records, so they are
 * converted again when they are set. The id table, the reading state and the drawnOnly flag belong
 * to the instance, so its reading methods must not run concurrently.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Skyramp.Engine;

/// <summary>
/// A parsed ".prefab" or ".scene" file (format in <see cref="ObjectTreeSerializer"/>). Parsing checks the
/// whole file (types, field names, value shapes, references, referenced assets), so a file that parses
/// instantiates; each fault is reported with the file and its JSON path.
/// </summary>
/// <remarks>
/// Instantiating builds the trees inactive, adds the components, sets their saved fields, and only then
/// activates the roots: components see their fields in Awake, as in the usual engines.
/// </remarks>
public sealed partial class ObjectTreeAsset
{
    /// <summary>
    /// One object of the file, with its defaults for properties the file leaves out. Fields are
    /// kept as unread JSON, because their references can point to objects further down.
    /// </summary>
    private sealed class Node
    {
        public int Id;
        public string Name = "";
        public string Tag = GameObject.Untagged;
        public int Layer;
        public bool Active = true;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        public Type? TransformType;
        public TreeValue? TransformFields;
        /// <summary>
        /// Kept as text so that the later field check can still say where in the file the object
        /// stands.
        /// </summary>
        public string Path = "";
        public readonly List<Comp> Components = new();
        public readonly List<Node> Children = new();
    }

    /// <summary>
    /// One component of an object. ReadComponent returns it only once it has an id and a type,
    /// which is why Type can start as null.
    /// </summary>
    private sealed class Comp
    {
        public int Id;
        public Type Type = null!;
        /// <summary>
        /// Null means that the file does not mention the flag, which differs from false.
        /// </summary>
        public bool? Enabled;
        public TreeValue? Fields;
        public string Path = "";
    }

    private readonly List<Node> roots = new();
    /// <summary>
    /// Objects and components share one range of ids. For an object the type is that of its
    /// transform, for a component its own; ReadReference tests fields against it.
    /// </summary>
    private readonly Dictionary<int, (bool isObject, Type type)> idTypes = new();
    /// <summary>
    /// The live objects that "ext" indices point into; null for an ordinary file, where such
    /// references are refused.
    /// </summary>
    private readonly List<object>? externals;

    private ObjectTreeAsset(string assetPath, List<object>? externals)
    {
        AssetPath = assetPath;
        this.externals = externals;
    }

    public string AssetPath { get; }
    public int RootCount => roots.Count;

    public static ObjectTreeAsset Parse(string assetPath, byte[] bytes) => Parse(assetPath, bytes, null);

    /// <summary>
    /// Reads everything in one call: with a stop that never says yes, ContinueReading returns only
    /// when it is finished or throws.
    /// </summary>
    internal static ObjectTreeAsset Parse(string assetPath, byte[] bytes, List<object>? externals)
    {
        var asset = new ObjectTreeAsset(assetPath, externals);
        asset.BeginReading(ParseDocument(assetPath, bytes));
        asset.ContinueReading(NeverStop);
        return asset;
    }

    /// <summary>
    /// Parses the JSON of a file into a document that owns its memory. It touches nothing else, so it may run
    /// on any thread; <see cref="BeginRead"/> then reads the document into an asset on the frame thread.
    /// </summary>
    public static TreeValue ParseDocument(string assetPath, byte[] bytes)
    {
        try
        {
            return TreeDocument.Parse(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 }).Root;
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is long line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "$";
            // The exception's own message ends with the position in its zero-based form; it is cut
            // off because the text already starts with the position.
            int cut = e.Message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            throw new AssetLoadException(assetPath, $"{where}: malformed JSON ({(cut > 0 ? e.Message[..cut] : e.Message)})", e);
        }
    }

    /// <summary>
    /// An asset that reads <paramref name="root"/> a piece at a time through <see cref="ContinueReading"/>
    /// (for loads spread over frames); it cannot be instantiated before the reading is done.
    /// </summary>
    public static ObjectTreeAsset BeginRead(string assetPath, TreeValue root)
    {
        var asset = new ObjectTreeAsset(assetPath, null);
        asset.BeginReading(root);
        return asset;
    }

    private static readonly Func<bool> NeverStop = static () => false;

    // ---- instantiation ----

    /// <summary>Builds every root of the file (under <paramref name="parent"/>, or as roots of <paramref name="scene"/>).</summary>
    public List<GameObject> Instantiate(Transform? parent = null, Scene? scene = null)
    {
        // Runs the stepwise build to its end in one go, so both ways of instantiating share the
        // same code.
        var building = BeginInstantiate(parent, scene);
        building.Continue(NeverStop);
        return building.Roots;
    }

    /// <summary>Builds the one root of a prefab file.</summary>
    public GameObject InstantiatePrefab(Transform? parent = null)
    {
        // Tested before anything is built, so a file with no root or several leaves no objects
        // behind.
        if (roots.Count != 1) throw new AssetLoadException(AssetPath, $"a prefab has one root object, this file has {roots.Count}");
        return Instantiate(parent)[0];
    }

    internal GameObject CreateTemplate(Transform? holder) => InstantiatePrefab(holder);

    /// <summary>
    /// Sets the saved fields of a live object from its JSON. With created null it only checks:
    /// nothing is assigned and no callback runs.
    /// </summary>
    private void SetFields(object target, TreeValue fields, JsonPath path, Dictionary<int, object>? created)
    {
        var type = target.GetType();
        foreach (var p in fields.EnumerateObject())
        {
            var fp = path.Dot(p.Name);
            var f = ValueShape.Of(type).Field(p.Name) ?? throw Fail(fp, $"{type.Name} has no saved field '{p.Name}'");
            // Set afresh for each field and cleared after it, since LoadAsset, several calls
            // further down, decides by it whether a failed mesh load can be tolerated.
            drawnOnly = IsDrawnOnly(type, f);
            var value = ReadValue(p.Value, f.FieldType, fp, created, 0);
            drawnOnly = false;
            if (created != null) f.SetValue(target, value);
        }
        // Runs after the loop, so the target sees all its saved fields when it rebuilds derived
        // state.
        if (created != null) (target as ISerializationCallbackReceiver)?.OnAfterDeserialize();
    }

    // ---- reading and checking the document ----

    private AssetLoadException Fail(JsonPath path, string message) => new(AssetPath, $"{path}: {message}");

    /// <summary>Checks the document's head and queues its roots for <see cref="ContinueReading"/>.</summary>
    private void BeginReading(TreeValue root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Fail("$", "expected an object");
        // Keeps its default when the file has no "roots"; the array test after the loop then
        // refuses the file.
        TreeValue rootsElement = default;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "format":
                    if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString() != ObjectTreeSerializer.Format)
                        throw Fail("$.format", $"expected \"{ObjectTreeSerializer.Format}\"");
                    break;
                case "version":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v) || v != ObjectTreeSerializer.Version)
                        throw Fail("$.version", $"version {p.Value} is not supported (expected {ObjectTreeSerializer.Version})");
                    break;
                case "roots":
                    rootsElement = p.Value;
                    break;
                default:
                    // An unknown name is a fault rather than being skipped, so a misspelt property
                    // does not vanish silently.
                    throw Fail("$." + p.Name, "unknown property");
            }
        }
        if (rootsElement.ValueKind != JsonValueKind.Array) throw Fail("$.roots", "expected an array of objects");
        // Must be set before PushNodes, which uses its stack and its scratch list.
        reading = new ReadState();
        PushNodes(rootsElement, "$.roots", null);
    }

    /// <summary>
    /// Reads queued objects until <paramref name="stop"/> says so; true once every object is read and its
    /// fields checked. Objects are read first (every id known), then their fields (references checked).
    /// </summary>
    public bool ContinueReading(Func<bool> stop)
    {
        // Null once reading is complete, so further calls just return true.
        var r = reading;
        if (r == null) return true;
        while (r.Json.Count > 0)
        {
            // The stack replaces recursion over the tree, which is what lets the reading pause
            // between two objects.
            var (e, path, parent) = r.Json.Pop();
            var n = ReadNode(e, path, out var children);
            (parent?.Children ?? roots).Add(n);
            NodeCount++;
            // Children go on top of the waiting siblings, so they are read first. For roots A
            // (with children B and C) and D the order is A, B, C, D.
            if (children.ValueKind == JsonValueKind.Array) PushNodes(children, path + ".children", n);
            // Comes after the children are pushed, so it is true only for the last object. It must
            // also come before the stop test: a later call would find the object stack empty, skip
            // this loop and never queue the checks.
            if (r.Json.Count == 0) r.Checks.PushReversed(roots);
            // Asked after an object is done, so each call makes progress even when stop says yes
            // at once.
            if (stop()) return false;
        }
        while (r.Checks.Count > 0)
        {
            var n = r.Checks.Pop();
            CheckFields(n);
            // The same top-down order as the reading, so the first fault reported follows the
            // order of the file.
            r.Checks.PushReversed(n.Children);
            r.Checked++;
            // With nothing left, stop is not asked, so the call that finishes the work also
            // returns true.
            if (r.Checks.Count > 0 && stop()) return false;
        }
        // Marks the asset as read and lets go of the work stacks.
        reading = null;
        return true;
    }

    /// <summary>How far <see cref="ContinueReading"/> has got, 0 to 1; it never goes back.</summary>
    public float ReadProgress
    {
        get
        {
            if (reading == null) return 1f;
            // While objects are read their number is not known yet: the share of those seen so far is a guess.
            float guess = reading.Json.Count > 0 ? 0.2f * NodeCount / (NodeCount + reading.Json.Count)
                : 0.2f + 0.8f * reading.Checked / Math.Max(1, NodeCount);
            // Remembers the highest value shown, because the guess can fall. With 10 objects read
            // and 30 waiting it is 0.2 * 10 / 40 = 0.05; one more object with many children can
            // make it 0.2 * 11 / 110 = 0.02, and 0.05 is still returned. In the second phase, half
            // the objects checked gives 0.2 + 0.4 = 0.6.
            return reading.Shown = Math.Max(reading.Shown, guess);
        }
    }

    /// <summary>Objects in the file (all read so far, while reading).</summary>
    public int NodeCount { get; private set; }

    /// <summary>
    /// Queues the objects of one array under their parent, or as roots when the parent is null. The
    /// elements are copied to a list first, since they are enumerated forwards but pushed
    /// backwards.
    /// </summary>
    private void PushNodes(TreeValue array, string path, Node? parent)
    {
        // Pushed last to first, so they are read in file order, each object before its children.
        var items = reading!.Items;
        // The list is reused between calls and holds nothing of value once the method returns.
        items.Clear();
        foreach (var item in array.EnumerateArray()) items.Add(item);
        for (int i = items.Count - 1; i >= 0; i--) reading.Json.Push((items[i], $"{path}[{i}]", parent));
    }

    /// <summary>
    /// Non-null from BeginReading until ContinueReading has finished; null is what tells the other
    /// members that reading is over.
    /// </summary>
    private ReadState? reading;

    /// <summary>
    /// The work of a reading in progress: objects still to read, objects whose fields are still to
    /// check, a scratch list, the number checked and the highest progress shown.
    /// </summary>
    private sealed class ReadState
    {
        public readonly Stack<(TreeValue e, string path, Node? parent)> Json = new();
        public readonly NodeStack Checks = new();
        public readonly List<TreeValue> Items = new();
        public int Checked;
        public float Shown;
    }

    /// <summary>
    /// Pushes a list backwards, so that popping gives it in its own order.
    /// </summary>
    private sealed class NodeStack : Stack<Node>
    {
        public void PushReversed(List<Node> nodes)
        {
            for (int i = nodes.Count - 1; i >= 0; i--) Push(nodes[i]);
        }
    }

    /// <summary>
    /// Reads one object and its components, but only hands back the element of its children, which
    /// ContinueReading queues. Properties may come in any order, so whatever depends on two of them
    /// is settled after the loop.
    /// </summary>
    private Node ReadNode(TreeValue e, JsonPath path, out TreeValue children)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(path, "expected an object");
        var n = new Node { Path = path.ToString() };
        children = default;
        bool hasId = false;
        foreach (var p in e.EnumerateObject())
        {
            var pp = path.Dot(p.Name);
            var v = p.Value;
            switch (p.Name)
            {
                case "id":
                    n.Id = ReadId(v, pp);
                    hasId = true;
                    // Reserves the id at once, so a second use anywhere in the file is caught. The
                    // type is provisional: "transform" may come later in the object, and the entry
                    // is replaced at the end.
                    if (!idTypes.TryAdd(n.Id, (true, typeof(Transform)))) throw Fail(pp, $"id {n.Id} is used twice");
                    break;
                case "name": n.Name = ReadString(v, pp); break;
                case "tag": n.Tag = ReadString(v, pp); break;
                case "layer":
                    // Going through ReadValue gives these properties the same checks and messages
                    // as component fields. A JSON null fails there for a value type, so the cast
                    // does not meet null.
                    n.Layer = (int)ReadValue(v, typeof(int), pp, null, 0)!;
                    // The cast to uint makes negative layers large, so one test covers both ends:
                    // -1 and 32 fail, 0 and 31 pass.
                    if ((uint)n.Layer > 31) throw Fail(pp, $"layer {n.Layer} is outside 0..31");
                    break;
                case "active": n.Active = (bool)ReadValue(v, typeof(bool), pp, null, 0)!; break;
                case "position": n.Position = (Vector3)ReadValue(v, typeof(Vector3), pp, null, 0)!; break;
                case "rotation": n.Rotation = (Quaternion)ReadValue(v, typeof(Quaternion), pp, null, 0)!; break;
                case "scale": n.Scale = (Vector3)ReadValue(v, typeof(Vector3), pp, null, 0)!; break;
                case "transform":
                    if (v.ValueKind != JsonValueKind.Object) throw Fail(pp, "expected an object");
                    foreach (var tp in v.EnumerateObject())
                    {
                        if (tp.Name == "type")
                        {
                            var t = ResolveType(tp.Value, pp.Dot("type"));
                            // An abstract kind could not be created, so it is refused here rather
                            // than at instantiation.
                            if (!typeof(Transform).IsAssignableFrom(t) || t.IsAbstract) throw Fail(pp.Dot("type"), $"{t.FullName} is not a transform kind");
                            n.TransformType = t;
                        }
                        else if (tp.Name == "fields")
                        {
                            if (tp.Value.ValueKind != JsonValueKind.Object) throw Fail(pp.Dot("fields"), "expected an object");
                            // Only stored: the "type" may follow it, and the ids it refers to may
                            // not have been read yet.
                            n.TransformFields = tp.Value;
                        }
                        else throw Fail(pp.Dot(tp.Name), "unknown property");
                    }
                    // CheckFields relies on this rule: transform fields never come without a
                    // transform type.
                    if (n.TransformType == null) throw Fail(pp, "the transform has no \"type\"");
                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array) throw Fail(pp, "expected an array");
                    int ci = 0;
                    // The path is turned into text here because the component keeps it, and
                    // shorter steps below it then need no new string.
                    foreach (var c in v.EnumerateArray()) n.Components.Add(ReadComponent(c, pp.At(ci++).ToString()));
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) throw Fail(pp, "expected an array");
                    children = v;
                    break;
                default:
                    throw Fail(pp, "unknown property");
            }
        }
        if (!hasId) throw Fail(path, "the object has no \"id\"");
        // Replaces the provisional entry with the transform kind actually named, so references to
        // a special transform type are checked correctly.
        idTypes[n.Id] = (true, n.TransformType ?? typeof(Transform));
        return n;
    }

    /// <summary>
    /// Reads one component without looking into its fields, and records its final type under its
    /// id.
    /// </summary>
    private Comp ReadComponent(TreeValue e, JsonPath path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(path, "expected an object");
        var c = new Comp { Path = path.ToString() };
        bool hasId = false;
        foreach (var p in e.EnumerateObject())
        {
            var pp = path.Dot(p.Name);
            switch (p.Name)
            {
                case "id":
                    c.Id = ReadId(p.Value, pp);
                    hasId = true;
                    // Component is only a placeholder until "type" is known; the entry is replaced
                    // before the method returns.
                    if (!idTypes.TryAdd(c.Id, (false, typeof(Component)))) throw Fail(pp, $"id {c.Id} is used twice");
                    break;
                case "type":
                    var t = ResolveType(p.Value, pp);
                    // Transform kinds are refused here because an object states its transform
                    // under "transform", not in its component list.
                    if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || typeof(Transform).IsAssignableFrom(t))
                        throw Fail(pp, $"{t.FullName} is not a concrete component type");
                    c.Type = t;
                    break;
                case "enabled": c.Enabled = (bool)ReadValue(p.Value, typeof(bool), pp, null, 0)!; break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Fail(pp, "expected an object");
                    c.Fields = p.Value;
                    break;
                default: throw Fail(pp, "unknown property");
            }
        }
        if (!hasId) throw Fail(path, "the component has no \"id\"");
        if (c.Type == null) throw Fail(path, "the component has no \"type\"");
        // Waits until after the loop, since "enabled" may stand before "type" in the file.
        if (c.Enabled != null && SerializedFields.EnabledProperty(c.Type) == null) throw Fail(path.Dot("enabled"), $"{c.Type.Name} has no enabled flag");
        idTypes[c.Id] = (false, c.Type);
        return c;
    }

    /// <summary>
    /// Runs only after all objects are read, so that references in either direction find their ids.
    /// </summary>
    private void CheckFields(Node n)
    {
        if (n.TransformFields is TreeValue tf) CheckFields(n.TransformType!, tf, ((JsonPath)n.Path).Dot("transform").Dot("fields"));
        foreach (var c in n.Components)
            if (c.Fields is TreeValue f) CheckFields(c.Type, f, ((JsonPath)c.Path).Dot("fields"));
    }

    /// <summary>
    /// Reads each value with no created map and drops the result; only the exceptions matter.
    /// Referenced assets are still loaded, so a broken one shows up while parsing.
    /// </summary>
    private void CheckFields(Type type, TreeValue fields, JsonPath path)
    {
        foreach (var p in fields.EnumerateObject())
        {
            var fp = path.Dot(p.Name);
            // The same lookup as in SetFields, so a name that passes here is found again when the
            // fields are set.
            var f = ValueShape.Of(type).Field(p.Name) ?? throw Fail(fp, $"{type.Name} has no saved field '{p.Name}'");
            drawnOnly = IsDrawnOnly(type, f);
            ReadValue(p.Value, f.FieldType, fp, null, 0);
            drawnOnly = false;
        }
    }

    private Type ResolveType(TreeValue e, JsonPath path)
    {
        var name = ReadString(e, path);
        return TypeNames.Find(name) ?? throw Fail(path, $"unknown type '{name}'");
    }

    /// <summary>
    /// Ids start at 1: zero, negative, fractional and oversized numbers are refused.
    /// </summary>
    private int ReadId(TreeValue e, JsonPath path)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int id) || id <= 0) throw Fail(path, "expected a positive whole number");
        return id;
    }

    private string ReadString(TreeValue e, JsonPath path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail(path, $"expected a string, found {Kind(e)}");

    private static string Kind(TreeValue e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// The value of <paramref name="e"/> as <paramref name="type"/>. Without <paramref name="created"/> it only
    /// checks (references are checked against the ids of the file and not resolved).
    /// </summary>
    private object? ReadValue(TreeValue e, Type type, JsonPath path, Dictionary<int, object>? created, int depth)
    {
        // Depth starts at 0 for a field and grows by one for each array element or record field
        // entered. The limit itself still passes; one more fails, which bounds the recursion.
        if (depth > ObjectTreeSerializer.MaxDepth) throw Fail(path, "nested too deeply");
        var shape = ValueShape.Of(type);
        // A nullable field takes null as it is; any other value is read as the underlying type, so
        // an int? follows the rules for int.
        if (shape.NullableOf is { } underlying)
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            type = underlying;
            shape = ValueShape.Of(type);
        }
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Strings, arrays, records and references may be null, but a float field given null
            // fails.
            if (shape.IsValueType) throw Fail(path, $"null is not a {type.Name}");
            return null;
        }

        // Shared scratch space for the cases with two to four numbers; the slice passed on also
        // sets how many numbers the file must give.
        Span<float> f = stackalloc float[4];
        switch (shape.Kind)
        {
            case ValueKind.Bool:
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
                throw Fail(path, $"expected true or false, found {Kind(e)}");
            case ValueKind.String: return ReadString(e, path);
            case ValueKind.Enum: return ReadEnum(e, type, path);
            // A plain float is not held to the limit of FiniteNumbers, unlike the parts of a
            // vector, and may be infinite when written as a string.
            case ValueKind.Float: return ReadFloat(e, path);
            case ValueKind.Double:
                // A finite number keeps its full double precision. Everything else goes to
                // ReadFloat, which knows the infinity strings and throws the fault.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d)) return d;
                return (double)ReadFloat(e, path);
            case ValueKind.Integer: return ReadInteger(e, type, path);
            case ValueKind.Vector2: ReadFloats(e, f[..2], path); return new Vector2(f[0], f[1]);
            case ValueKind.Vector3: ReadFloats(e, f[..3], path); return new Vector3(f[0], f[1], f[2]);
            case ValueKind.Vector4: ReadFloats(e, f, path); return new Vector4(f[0], f[1], f[2], f[3]);
            case ValueKind.Quaternion: ReadFloats(e, f, path); return new Quaternion(f[0], f[1], f[2], f[3]);
            case ValueKind.Color: ReadFloats(e, f, path); return new Color(f[0], f[1], f[2], f[3]);
            case ValueKind.Rect: ReadFloats(e, f, path); return new Rect(f[0], f[1], f[2], f[3]);
            case ValueKind.Bounds:
                // Refuses extra names, while Prop below refuses missing ones; together they demand
                // exactly these two parts.
                RequireObject(e, path, "center", "extents");
                return new Bounds
                {
                    Center = (Vector3)ReadValue(Prop(e, "center", path), typeof(Vector3), path.Dot("center"), created, depth + 1)!,
                    Extents = (Vector3)ReadValue(Prop(e, "extents", path), typeof(Vector3), path.Dot("extents"), created, depth + 1)!,
                };
            case ValueKind.Curve:
            {
                RequireObject(e, path, "keys");
                var keysElement = Prop(e, "keys", path);
                if (keysElement.ValueKind != JsonValueKind.Array) throw Fail(path.Dot("keys"), "expected an array");
                // Each key is an array of exactly four numbers, so the number of keys is the
                // length of the outer array.
                var keys = new Keyframe[keysElement.GetArrayLength()];
                int i = 0;
                foreach (var k in keysElement.EnumerateArray())
                {
                    // Curve tangents may be infinite (a step); curves reach neither physics nor meshes.
                    ReadFloats(k, f, path.Dot("keys").At(i), inRange: false);
                    keys[i++] = new Keyframe(f[0], f[1], f[2], f[3]);
                }
                return new AnimationCurve(keys);
            }
            case ValueKind.Reference: return ReadReference(e, type, path, created);
            case ValueKind.MultiArray: throw Fail(path, "multi-dimensional arrays are not supported");
            case ValueKind.Array:
            {
                if (e.ValueKind != JsonValueKind.Array) throw Fail(path, $"expected an array, found {Kind(e)}");
                var element = shape.Element!;
                // Checking builds nothing: records come back as null then, so an array of them would be of no use.
                var array = created != null ? Array.CreateInstanceFromArrayType(type, e.GetArrayLength()) : null;
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    var value = ReadValue(item, element, path.At(i), created, depth + 1);
                    // Does nothing in a checking pass, where the array is null; the elements have
                    // been validated by then.
                    array?.SetValue(value, i);
                    i++;
                }
                return array;
            }
            case ValueKind.List:
            {
                if (e.ValueKind != JsonValueKind.Array) throw Fail(path, $"expected an array, found {Kind(e)}");
                var element = shape.Element!;
                // For a List the constructor argument is a capacity, not a count, so the list
                // starts empty and the loop appends.
                var list = created != null ? (IList)Activator.CreateInstance(type, e.GetArrayLength())! : null;
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    var value = ReadValue(item, element, path.At(i++), created, depth + 1);
                    list?.Add(value);
                }
                return list;
            }
        }
        // From here on only objects are valid: an asset, an external, an inline mesh or a record.
        if (e.ValueKind != JsonValueKind.Object) throw Fail(path, $"expected an object for {type.Name}, found {Kind(e)}");
        // The forms with a single property are tried before the record. {"asset": path} alone
        // therefore names a file, while "asset" beside other names is looked up as an ordinary
        // field.
        if (IsSingle(e, "asset", out var assetElement)) return LoadAsset(assetElement, type, path.Dot("asset"));
        if (IsSingle(e, "ext", out var extElement)) return ReadExternal(extElement, type, path);
        if (shape.IsMesh)
        {
            if (!IsSingle(e, "mesh", out var meshElement)) throw Fail(path, "expected {\"asset\": path} or {\"mesh\": {...}}");
            return ReadMesh(meshElement, path.Dot("mesh"));
        }
        // Tested this late because a type that cannot be written inline may still be given as
        // null, an asset or an external.
        if (shape.Unsupported) throw Fail(path, $"fields of type {type.Name} are not supported");
        return ReadRecord(e, type, path, created, depth);
    }

    /// <summary>
    /// Reads a nested object into a new instance of its type, or of the subtype named by "$type". A
    /// checking pass makes the same tests but creates nothing.
    /// </summary>
    private object ReadRecord(TreeValue e, Type type, JsonPath path, Dictionary<int, object>? created, int depth)
    {
        var actual = type;
        if (e.TryGetProperty("$type", out var typeElement))
        {
            actual = ResolveType(typeElement, path.Dot("$type"));
            // The subtype must fit the declared type, or setting the field later would throw.
            if (!type.IsAssignableFrom(actual)) throw Fail(path.Dot("$type"), $"{actual.Name} is not a {type.Name}");
        }
        var shape = ValueShape.Of(actual);
        if (shape.CannotBeMade) throw Fail(path, $"{actual.Name} is abstract; name a concrete type with \"$type\"");
        // Held as object, so a struct record stays in one box and SetValue changes that box
        // instead of a copy.
        object? record = null;
        if (created != null)
        {
            // Accepts a non-public constructor too. The checking pass tests Constructible instead,
            // so a missing constructor is found before anything is instantiated.
            try { record = Activator.CreateInstance(actual, nonPublic: true)!; }
            catch (MissingMethodException) { throw Fail(path, $"{actual.Name} has no parameterless constructor"); }
        }
        else if (!shape.Constructible)
        {
            throw Fail(path, $"{actual.Name} has no parameterless constructor");
        }
        foreach (var p in e.EnumerateObject())
        {
            // Already used to choose the type; it is not a saved field and would fail the lookup.
            if (p.Name == "$type") continue;
            var fp = path.Dot(p.Name);
            var f = shape.Field(p.Name) ?? throw Fail(fp, $"{actual.Name} has no saved field '{p.Name}'");
            var value = ReadValue(p.Value, f.FieldType, fp, created, depth + 1);
            if (record != null) f.SetValue(record, value);
        }
        (record as ISerializationCallbackReceiver)?.OnAfterDeserialize();
        // Null in a checking pass, despite the return type; callers must not use the result then.
        return record!;
    }

    /// <summary>
    /// Resolves a field that holds an object or component: a prefab file, an external, or an id of
    /// this file. The first two give the real object even while checking, an id gives null then.
    /// </summary>
    private object? ReadReference(TreeValue e, Type type, JsonPath path, Dictionary<int, object>? created)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(path, $"expected {{\"ref\": id}} or {{\"asset\": path}}, found {Kind(e)}");
        if (IsSingle(e, "asset", out var assetElement))
        {
            var assetPath = ReadString(assetElement, path.Dot("asset"));
            object template;
            // The file is loaded as a GameObject whatever the field's type is; the wanted part is
            // then picked from its root.
            try { template = AssetDatabase.Load(assetPath, typeof(GameObject)); }
            catch (AssetLoadException ex) { throw Fail(path.Dot("asset"), $"asset {assetPath}: {ex.Reason}"); }
            var go = (GameObject)template;
            if (type.IsInstanceOfType(go)) return go;
            if (type == typeof(Transform)) return go.Transform;
            return go.GetComponent(type) ?? throw Fail(path.Dot("asset"), $"the root of {assetPath} has no {type.Name}");
        }
        if (IsSingle(e, "ext", out var extElement)) return ReadExternal(extElement, type, path);
        if (!IsSingle(e, "ref", out var refElement)) throw Fail(path, "expected {\"ref\": id} or {\"asset\": path}");
        int id = ReadId(refElement, path.Dot("ref"));
        if (!idTypes.TryGetValue(id, out var target)) throw Fail(path.Dot("ref"), $"no object or component of this file has id {id}");
        // An object's id stands for both the GameObject and its transform, so it fits a GameObject
        // field, a Transform field or a Component field, but not a MeshFilter field. A component's
        // id must fit by its own type.
        bool fits = target.isObject
            ? type == typeof(GameObject) || type.IsAssignableFrom(target.type)
            : type.IsAssignableFrom(target.type);
        if (!fits) throw Fail(path.Dot("ref"), $"id {id} is {(target.isObject ? "an object" : "a " + target.type.Name)}, not a {type.Name}");
        // While checking, the target does not exist yet; knowing that the id is there and fits is
        // enough.
        if (created == null) return null;
        // Needs the objects and components of the file to be in the map already, so they must be
        // created before any fields are set.
        var obj = created[id];
        // The map holds the GameObject under an object's id; a field of another type gets its
        // transform, as the test above allowed.
        if (obj is GameObject g && type != typeof(GameObject)) return g.Transform;
        return obj;
    }

    /// <summary>
    /// Returns the listed object itself, so a clone keeps pointing at the same instance.
    /// </summary>
    private object? ReadExternal(TreeValue e, Type type, JsonPath path)
    {
        if (externals == null) throw Fail(path, "\"ext\" references exist only while cloning");
        // The cast to uint refuses negative indices together with those past the end.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i) || (uint)i >= (uint)externals.Count) throw Fail(path.Dot("ext"), "bad index");
        var value = externals[i];
        if (!type.IsInstanceOfType(value)) throw Fail(path.Dot("ext"), $"{value.GetType().Name} is not a {type.Name}");
        return value;
    }

    private object LoadAsset(TreeValue e, Type type, JsonPath path)
    {
        var assetPath = ReadString(e, path);
        // The filter on the first catch lets a failure through only for a drawn mesh; other
        // failures reach the second catch, which adds this file and the JSON path to the reason.
        try { return AssetDatabase.Load(assetPath, type); }
        catch (AssetLoadException ex) when (drawnOnly && type == typeof(Mesh))
        {
            // A mesh that is only drawn (a decoration) is something the game can run without: a magenta box
            // stands in. A mesh that something collides with fails the whole file through its collider.
            Log.ErrorOnce(assetPath, $"{assetPath}: {ex.Reason}; a magenta box stands in for it in {AssetPath}");
            return StandInMesh();
        }
        catch (AssetLoadException ex) { throw Fail(path, $"asset {assetPath}: {ex.Reason}"); }
    }

    // Set while the field being read is a mesh filter's mesh, which only the renderer uses.
    private bool drawnOnly;

    private static bool IsDrawnOnly(Type component, FieldInfo field) => component == typeof(MeshFilter) && field.FieldType == typeof(Mesh);

    private static Mesh StandInMesh()
    {
        var mesh = MeshBuilder.Box(Vector3.One, 1, "Stand-in");
        // One colour per vertex, so the array's length must follow the box's vertex count.
        var colours = new Color[mesh.Vertices.Length];
        Array.Fill(colours, new Color(1f, 0f, 1f, 1f));
        mesh.Colors = colours;
        return mesh;
    }

    /// <summary>
    /// Builds a mesh from flat number arrays, in a checking pass as well. Each part may be left
    /// out; missing arrays become empty.
    /// </summary>
    private Mesh ReadMesh(TreeValue e, JsonPath path)
    {
        RequireObject(e, path, "name", "vertices", "normals", "uv", "colors", "triangles", "bounds");
        var mesh = new Mesh();
        if (e.TryGetProperty("name", out var name)) mesh.Name = ReadString(name, path.Dot("name"));
        var v = FlatFloats(e, "vertices", 3, path);
        var n = FlatFloats(e, "normals", 3, path);
        var uv = FlatFloats(e, "uv", 2, path);
        var c = FlatFloats(e, "colors", 4, path);
        var vertices = new Vector3[v.Length / 3];
        // Three numbers in a row make one vertex: i = 1 takes v[3], v[4] and v[5], and 9 numbers
        // give 3 vertices.
        for (int i = 0; i < vertices.Length; i++) vertices[i] = new Vector3(v[3 * i], v[3 * i + 1], v[3 * i + 2]);
        var normals = new Vector3[n.Length / 3];
        for (int i = 0; i < normals.Length; i++) normals[i] = new Vector3(n[3 * i], n[3 * i + 1], n[3 * i + 2]);
        var uvs = new Vector2[uv.Length / 2];
        for (int i = 0; i < uvs.Length; i++) uvs[i] = new Vector2(uv[2 * i], uv[2 * i + 1]);
        var colors = new Color[c.Length / 4];
        for (int i = 0; i < colors.Length; i++) colors[i] = new Color(c[4 * i], c[4 * i + 1], c[4 * i + 2], c[4 * i + 3]);
        int[] triangles = Array.Empty<int>();
        if (e.TryGetProperty("triangles", out var t))
        {
            triangles = ReadInts(t, path.Dot("triangles"));
            if (triangles.Length % 3 != 0) throw Fail(path.Dot("triangles"), "the count is not a multiple of 3");
            // Negative indices fail as well, through the cast to uint. Without vertices, any index
            // is out of range.
            for (int i = 0; i < triangles.Length; i++)
                if ((uint)triangles[i] >= (uint)vertices.Length) throw Fail(path.Dot("triangles").At(i), $"index {triangles[i]} is outside the {vertices.Length} vertices");
        }
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.UV = uvs;
        mesh.Colors = colors;
        mesh.Triangles = triangles;
        // Given bounds are six numbers, centre then extents. Otherwise they are computed, which
        // needs the vertices to be assigned first.
        if (e.TryGetProperty("bounds", out var b))
        {
            var f = Floats(b, 6, path.Dot("bounds"));
            mesh.Bounds = new Bounds { Center = new Vector3(f[0], f[1], f[2]), Extents = new Vector3(f[3], f[4], f[5]) };
        }
        else mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Returns an empty array when the property is missing. Otherwise the count must divide by the
    /// stride: 10 numbers with stride 3 leave 1 over and fail.
    /// </summary>
    private float[] FlatFloats(TreeValue e, string name, int stride, JsonPath path)
    {
        if (!e.TryGetProperty(name, out var a)) return Array.Empty<float>();
        if (a.ValueKind != JsonValueKind.Array) throw Fail(path.Dot(name), "expected an array of numbers");
        int count = a.GetArrayLength();
        if (count % stride != 0) throw Fail(path.Dot(name), $"the count {count} is not a multiple of {stride}");
        return Floats(a, count, path.Dot(name));
    }

    /// <summary>
    /// True when the object has exactly one property and it has this name. It stops at the second
    /// property, so a large record costs little. The value may be set even when the result is
    /// false, so use it only on true.
    /// </summary>
    private static bool IsSingle(TreeValue e, string name, out TreeValue value)
    {
        value = default;
        int count = 0;
        foreach (var p in e.EnumerateObject())
        {
            if (++count > 1) return false;
            if (p.Name != name) return false;
            value = p.Value;
        }
        return count == 1;
    }

    /// <summary>
    /// Refuses unknown names only; whether a listed name is required is for the caller to decide.
    /// </summary>
    private void RequireObject(TreeValue e, JsonPath path, params string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(path, $"expected an object, found {Kind(e)}");
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0) throw Fail(path.Dot(p.Name), "unknown property");
    }

    private TreeValue Prop(TreeValue e, string name, JsonPath path) =>
        e.TryGetProperty(name, out var v) ? v : throw Fail(path, $"\"{name}\" is missing");

    private float[] Floats(TreeValue e, int count, JsonPath path, bool inRange = true)
    {
        var f = new float[count];
        ReadFloats(e, f, path, inRange);
        return f;
    }

    /// <summary>
    /// Fills the span exactly: its length is the number of items the file must have. With inRange
    /// each number must also pass FiniteNumbers, so 2e6 fails in a position but passes in a curve
    /// key.
    /// </summary>
    private void ReadFloats(TreeValue e, Span<float> f, JsonPath path, bool inRange = true)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != f.Length) throw Fail(path, $"expected an array of {f.Length} numbers");
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Vectors, rotations, colours and mesh data reach the physics engine and the renderer as they are.
            f[i] = ReadFloat(item, path.At(i));
            if (inRange && FiniteNumbers.Fault(f[i]) is { } fault) throw Fail(path.At(i), fault);
            i++;
        }
    }

    private float ReadFloat(TreeValue e, JsonPath path)
    {
        // The test for finite keeps out a number too large for a float, such as 1e39, which may
        // parse as infinity.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        if (e.ValueKind == JsonValueKind.String)
        {
            // JSON has no literal for these values, so they are written as strings. Any other
            // string falls through to the general fault below.
            switch (e.GetString())
            {
                case "NaN": throw Fail(path, "NaN is not a usable number");
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        throw Fail(path, $"expected a number, found {Kind(e)}");
    }

    private int[] ReadInts(TreeValue e, JsonPath path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Fail(path, $"expected an array, found {Kind(e)}");
        var ints = new int[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            ints[i] = (int)ReadInteger(item, typeof(int), path.At(i));
            i++;
        }
        return ints;
    }

    /// <summary>
    /// Returns a box of exactly the asked type, which the unboxing casts of the callers and the
    /// setting of fields rely on.
    /// </summary>
    private object ReadInteger(TreeValue e, Type type, JsonPath path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Fail(path, $"expected a whole number ({type.Name}), found {Kind(e)}");
        try
        {
            if (type == typeof(decimal)) return e.GetDecimal();
            // Read directly, since the upper half of its range does not fit in the long used
            // below.
            if (type == typeof(ulong)) return e.GetUInt64();
            long l = e.GetInt64();
            // ChangeType checks the range: 300 for a byte overflows and is reported as "300 is not
            // a Byte". A fraction such as 1.5 already fails in GetInt64.
            return Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException)
        {
            throw Fail(path, $"{e.GetRawText()} is not a {type.Name}");
        }
    }

    /// <summary>
    /// Reads an enum from a name, matched with its case, or from a JSON number.
    /// </summary>
    private object ReadEnum(TreeValue e, Type type, JsonPath path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // TryParse would also take digits in a string, such as "3" or "-1"; the test of the
            // first character refuses these, so numbers must be written as JSON numbers.
            if (Enum.TryParse(type, s, ignoreCase: false, out var value) && s.Length > 0 && !char.IsAsciiDigit(s[0]) && s[0] != '-') return value!;
            throw Fail(path, $"'{s}' is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
        }
        // ToObject does not ask whether a name exists for the number.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n)) return Enum.ToObject(type, n);
        throw Fail(path, $"expected a {type.Name} name, found {Kind(e)}");
    }
}
