/*
 * Turns live object trees into indented JSON bytes, and maps types to the names used there and
 * back again. Write runs AssignIds over the roots before WriteObject, since a field may refer to
 * an object that is written later. WriteObject recurses through the children and passes each
 * component to WriteFields, which sends each saved field to WriteValue; engine objects found there
 * go to WriteReference. These methods share the id table, the JSON writer and a stack of path
 * pieces for error messages, so every push needs its matching pop.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Skyramp.Engine;

/// <summary>
/// Writes object trees (".prefab", ".scene") as JSON. The same input always gives the same bytes.
/// </summary>
/// <remarks>
/// File layout: <c>{"format": "skyramp-objects", "version": 1, "roots": [object...]}</c>; an object is
/// <c>{"id", "name", "tag", "layer", "active", "position", "rotation", "scale", "transform"?, "components", "children"?}</c>
/// with local position, rotation (x, y, z, w) and scale; "transform" holds the type and fields of a
/// derived transform kind. A component is <c>{"id", "type", "enabled"?, "fields": {...}}</c>. Objects and
/// components share one id counter. Field values: numbers, booleans, strings, enum names, number arrays
/// for vectors, quaternions, colours (r, g, b, a) and rectangles (x, y, width, height), bounds as
/// <c>{"center", "extents"}</c>, curves as <c>{"keys": [[time, value, in, out]...]}</c>, arrays for arrays
/// and lists, objects for nested records (with "$type" when the value is of a derived class),
/// <c>{"ref": id}</c> for objects and components of the same file (an object's id for a transform),
/// <c>{"asset": path}</c> for loaded assets, and <c>{"mesh": {...}}</c> for a mesh made in code.
/// </remarks>
public static class ObjectTreeSerializer
{
    public const string Format = "skyramp-objects";
    public const int Version = 1;
    /// <summary>
    /// Limits nesting inside one field: WriteFields starts at depth 0, and each list element or
    /// nested record adds one. Depth 32 is still written and 33 throws. Child objects do not count
    /// towards it.
    /// </summary>
    internal const int MaxDepth = 32;

    /// <summary>The bytes of a prefab file for the tree under <paramref name="root"/>.</summary>
    public static byte[] WritePrefab(GameObject root) => Write(new[] { root }, null);

    /// <summary>The bytes of a scene file with these root objects, in this order.</summary>
    public static byte[] WriteScene(IReadOnlyList<GameObject> roots) => Write(roots, null);

    /// <summary>
    /// Writes the trees; with <paramref name="externals"/> (cloning) references that leave the trees and
    /// shared assets go into that list by index instead of failing or being copied.
    /// </summary>
    internal static byte[] Write(IReadOnlyList<GameObject> roots, List<object>? externals)
    {
        var w = new TreeWriter(externals);
        // The roots share one counter, so ids are unique across the whole output and a field under
        // the first root can refer to an object under the second.
        foreach (var r in roots) w.AssignIds(r);
        using var ms = new MemoryStream();
        // The fixed newline keeps the bytes equal on every platform. The braces matter too: the
        // JSON writer buffers, and only its disposal at the closing brace guarantees that
        // everything has reached the stream.
        using (var json = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, IndentSize = 2, NewLine = "\n", Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.Json = json;
            json.WriteStartObject();
            json.WriteString("format", Format);
            json.WriteNumber("version", Version);
            json.WriteStartArray("roots");
            foreach (var r in roots) w.WriteObject(r);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private sealed class TreeWriter(List<object>? externals)
    {
        /// <summary>
        /// Compares by identity, so two distinct objects stay apart even if their class overrides
        /// Equals.
        /// </summary>
        private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Pieces of the current position, joined without a separator by Fail. Object "Car", child
        /// "Wheel", a component of class Light, field "keys" and index 2 give
        /// "/Car/Wheel:Light.keys[2]".
        /// </summary>
        private readonly List<string> path = new();
        private int nextId = 1;
        /// <summary>
        /// Set by Write after the ids are assigned and before the first WriteObject; AssignIds does
        /// not touch it.
        /// </summary>
        public Utf8JsonWriter Json = null!;

        /// <summary>
        /// Numbers the object, then its components, then each child's subtree. A root with two
        /// components and one child gets 1, then 2 and 3, and the child gets 4. Transforms get no
        /// id because their object's id stands for them.
        /// </summary>
        public void AssignIds(GameObject go)
        {
            ids[go] = nextId++;
            foreach (var c in go.Components)
                if (c is not Transform && !c.IsDestroyPending) ids[c] = nextId++;
            for (int i = 0; i < go.Transform.ChildCount; i++) AssignIds(go.Transform.GetChild(i).GameObject);
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and the
        /// compiler sees that the path ends there.
        /// </summary>
        private Exception Fail(string message) => new InvalidOperationException($"{string.Concat(path)}: {message}");

        public void WriteObject(GameObject go)
        {
            path.Add(go.Name.Length > 0 ? "/" + go.Name : "/?");
            var j = Json;
            var t = go.Transform;
            j.WriteStartObject();
            j.WriteNumber("id", ids[go]);
            j.WriteString("name", go.Name);
            j.WriteString("tag", go.Tag);
            j.WriteNumber("layer", go.Layer);
            j.WriteBoolean("active", go.ActiveSelf);
            j.WritePropertyName("position");
            WriteVector(t.LocalPosition);
            j.WritePropertyName("rotation");
            var q = t.LocalRotation;
            // Raw text keeps the array on one line despite the indented output. The second
            // argument turns off the writer's validation, so whatever is passed must already be
            // valid JSON.
            j.WriteRawValue(JsonText.Floats([q.X, q.Y, q.Z, q.W]), true);
            j.WritePropertyName("scale");
            WriteVector(t.LocalScale);
            // A plain Transform is fully described by the three values above. The exact type
            // comparison lets only derived kinds through to write their type and fields.
            if (t.GetType() != typeof(Transform))
            {
                j.WriteStartObject("transform");
                j.WriteString("type", TypeNames.Of(t.GetType()));
                WriteFields(t, "fields");
                j.WriteEndObject();
            }
            j.WriteStartArray("components");
            foreach (var c in go.Components)
            {
                // Must skip the same components as AssignIds: one without an id would make the ids
                // lookup below throw.
                if (c is Transform || c.IsDestroyPending) continue;
                path.Add(":" + c.GetType().Name);
                j.WriteStartObject();
                j.WriteNumber("id", ids[c]);
                j.WriteString("type", TypeNames.Of(c.GetType()));
                var enabled = SerializedFields.EnabledProperty(c.GetType());
                // The key is left out for component types that have no public read-write bool
                // Enabled.
                if (enabled != null) j.WriteBoolean("enabled", (bool)enabled.GetValue(c)!);
                WriteFields(c, "fields");
                j.WriteEndObject();
                path.RemoveAt(path.Count - 1);
            }
            j.WriteEndArray();
            if (t.ChildCount > 0)
            {
                j.WriteStartArray("children");
                for (int i = 0; i < t.ChildCount; i++) WriteObject(t.GetChild(i).GameObject);
                j.WriteEndArray();
            }
            j.WriteEndObject();
            path.RemoveAt(path.Count - 1);
        }

        /// <summary>
        /// The callback runs before any field is read, so an owner can first copy its working state
        /// into the fields that are saved.
        /// </summary>
        private void WriteFields(object owner, string property)
        {
            (owner as ISerializationCallbackReceiver)?.OnBeforeSerialize();
            Json.WriteStartObject(property);
            foreach (var f in SerializedFields.Of(owner.GetType()))
            {
                path.Add("." + f.Name);
                Json.WritePropertyName(f.Name);
                // Passes the declared type, not the value's own, so that WriteValue can tell when
                // a derived object is held.
                WriteValue(f.FieldType, f.GetValue(owner), 0);
                path.RemoveAt(path.Count - 1);
            }
            Json.WriteEndObject();
        }

        private void WriteVector(Vector3 v) => Json.WriteRawValue(JsonText.Floats([v.X, v.Y, v.Z]), true);

        private void WriteValue(Type type, object? value, int depth)
        {
            // A record that reaches itself through its fields would otherwise recurse until the
            // stack overflows, which cannot be caught.
            if (depth > MaxDepth) throw Fail($"nested deeper than {MaxDepth} levels (a cycle?)");
            var j = Json;
            if (value == null) { j.WriteNullValue(); return; }
            var underlying = Nullable.GetUnderlyingType(type);
            // A boxed nullable is just its inner value, so a struct declared as nullable must be
            // unwrapped here or the type comparison near the end would add a needless "$type".
            if (underlying != null) type = underlying;

            // Matches on the value's runtime type, so these forms win whatever the field was
            // declared as.
            switch (value)
            {
                case bool b: j.WriteBooleanValue(b); return;
                case string s: j.WriteStringValue(s); return;
                case float f: j.WriteRawValue(JsonText.Float(f), true); return;
                case double d: j.WriteRawValue(JsonText.Double(d), true); return;
                // A boxed enum does not match these integer patterns and reaches its own case
                // below. The invariant culture keeps a regional minus sign out of the JSON.
                case int or long or short or sbyte or byte or uint or ushort or ulong or decimal:
                    j.WriteRawValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!, true);
                    return;
                // A value without a name comes out as its digits in a string, and combined flags
                // as a list such as "A, B".
                case Enum e: j.WriteStringValue(e.ToString()); return;
                case Vector2 v2: j.WriteRawValue(JsonText.Floats([v2.X, v2.Y]), true); return;
                case Vector3 v3: WriteVector(v3); return;
                case Vector4 v4: j.WriteRawValue(JsonText.Floats([v4.X, v4.Y, v4.Z, v4.W]), true); return;
                case Quaternion q: j.WriteRawValue(JsonText.Floats([q.X, q.Y, q.Z, q.W]), true); return;
                case Color c: j.WriteRawValue(JsonText.Floats([c.R, c.G, c.B, c.A]), true); return;
                case Rect r: j.WriteRawValue(JsonText.Floats([r.X, r.Y, r.Width, r.Height]), true); return;
                case Bounds bo:
                    j.WriteStartObject();
                    j.WritePropertyName("center");
                    WriteVector(bo.Center);
                    j.WritePropertyName("extents");
                    WriteVector(bo.Extents);
                    j.WriteEndObject();
                    return;
                case AnimationCurve curve:
                    j.WriteStartObject();
                    j.WritePropertyName("keys");
                    var keys = curve.Keys;
                    var sb = new System.Text.StringBuilder("[");
                    for (int k = 0; k < keys.Length; k++)
                    {
                        if (k > 0) sb.Append(", ");
                        sb.Append(JsonText.Floats([keys[k].Time, keys[k].Value, keys[k].InTangent, keys[k].OutTangent]));
                    }
                    j.WriteRawValue(sb.Append(']').ToString(), true);
                    j.WriteEndObject();
                    return;
                case EngineObject eo: WriteReference(eo); return;
            }

            if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            {
                var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                // Enumerating such an array would run all its items together and lose its shape.
                if (type.IsArray && type.GetArrayRank() != 1) throw Fail("multi-dimensional arrays are not saved");
                // Booleans and characters are kept out because their plain text, such as True, is
                // not valid JSON. Decimal is not a primitive type, so its items also take the
                // one-by-one route below.
                if (element.IsPrimitive && element != typeof(bool) && element != typeof(char))
                {
                    // Numbers go on one line: meshes and tables stay readable.
                    var sb = new System.Text.StringBuilder("[");
                    int n = 0;
                    foreach (var item in (IEnumerable)value)
                    {
                        if (n++ > 0) sb.Append(", ");
                        sb.Append(item switch
                        {
                            float f => JsonText.Float(f),
                            double d => JsonText.Double(d),
                            _ => Convert.ToString(item, System.Globalization.CultureInfo.InvariantCulture),
                        });
                    }
                    j.WriteRawValue(sb.Append(']').ToString(), true);
                    return;
                }
                j.WriteStartArray();
                int i = 0;
                foreach (var item in (IEnumerable)value)
                {
                    path.Add($"[{i++}]");
                    // Each element gets the list's declared element type, so a derived item in a
                    // list of a base class is written with "$type".
                    WriteValue(element, item, depth + 1);
                    path.RemoveAt(path.Count - 1);
                }
                j.WriteEndArray();
                return;
            }

            var assetPath = AssetDatabase.GetAssetPath(value);
            // A clone shares the very objects the original uses; a file names them by path.
            if (externals != null && !value.GetType().IsValueType && (assetPath != null || value is Mesh || AssetDatabase.IsAssetType(value.GetType())))
            {
                WriteExternal(value);
                return;
            }
            // With an externals list, such a value has already been handled above, so paths are
            // written only for files.
            if (assetPath != null && !value.GetType().IsValueType)
            {
                j.WriteStartObject();
                j.WriteString("asset", assetPath);
                j.WriteEndObject();
                return;
            }
            if (value is Mesh mesh)
            {
                j.WriteStartObject();
                j.WritePropertyName("mesh");
                WriteMesh(mesh);
                j.WriteEndObject();
                return;
            }
            // These have no form here that could be restored from fields. A field declared as
            // object still works if it holds a value that the switch handled, such as a number or
            // string.
            if (value is IDictionary || typeof(Delegate).IsAssignableFrom(type) || type.IsPointer || type == typeof(object))
                throw Fail($"fields of type {type.Name} are not saved (mark them [NonSerialized])");

            (value as ISerializationCallbackReceiver)?.OnBeforeSerialize();
            j.WriteStartObject();
            // A field declared as Shape that holds a Circle gets Circle's full name ahead of its
            // fields; one that holds a plain Shape gets no "$type".
            if (value.GetType() != type) j.WriteString("$type", TypeNames.Of(value.GetType()));
            foreach (var f in SerializedFields.Of(value.GetType()))
            {
                path.Add("." + f.Name);
                j.WritePropertyName(f.Name);
                WriteValue(f.FieldType, f.GetValue(value), depth + 1);
                path.RemoveAt(path.Count - 1);
            }
            j.WriteEndObject();
        }

        /// <summary>
        /// Tries in order: null for a destroyed target, an id in these trees, the externals list,
        /// an asset path, and otherwise an error that names the target.
        /// </summary>
        private void WriteReference(EngineObject eo)
        {
            var j = Json;
            // A component waiting to be destroyed was given no id, so without this check it would
            // be treated as lying outside the trees.
            if (eo.IsDestroyed || eo.IsDestroyPending) { j.WriteNullValue(); return; }
            object key = eo is Transform t ? t.GameObject : eo;
            if (ids.TryGetValue(key, out int id))
            {
                j.WriteStartObject();
                j.WriteNumber("ref", id);
                j.WriteEndObject();
                return;
            }
            if (externals != null)
            {
                WriteExternal(eo);
                return;
            }
            var templateRoot = eo is GameObject g ? g : ((Component)eo).GameObject;
            var assetPath = AssetDatabase.GetAssetPath(templateRoot);
            // The path alone cannot say which component is meant. A component is therefore
            // accepted only if GetComponent for its type returns that very one; a second of the
            // same type on the object ends in the error below.
            if (assetPath != null && (eo is GameObject || eo is Transform || templateRoot.GetComponent(eo.GetType()) == eo))
            {
                j.WriteStartObject();
                j.WriteString("asset", assetPath);
                j.WriteEndObject();
                return;
            }
            throw Fail($"references '{eo.Name}', which is neither in the file nor a loaded asset");
        }

        /// <summary>
        /// Needs a non-null list, which both callers check. The index is the count before adding,
        /// so the first entry is 0, and an object referred to twice takes two entries.
        /// </summary>
        private void WriteExternal(object value)
        {
            int index = externals!.Count;
            externals.Add(value);
            Json.WriteStartObject();
            Json.WriteNumber("ext", index);
            Json.WriteEndObject();
        }

        private void WriteMesh(Mesh m)
        {
            var j = Json;
            j.WriteStartObject();
            j.WriteString("name", m.Name);
            j.WritePropertyName("vertices");
            j.WriteRawValue(JsonText.Floats(Flatten(m.Vertices)), true);
            j.WritePropertyName("normals");
            j.WriteRawValue(JsonText.Floats(Flatten(m.Normals)), true);
            // Packed as pairs: the entry at index 2 fills slots 4 and 5. The size follows the UV
            // array itself, not the vertex count.
            var uv = new float[m.UV.Length * 2];
            for (int i = 0; i < m.UV.Length; i++) { uv[2 * i] = m.UV[i].X; uv[2 * i + 1] = m.UV[i].Y; }
            j.WritePropertyName("uv");
            j.WriteRawValue(JsonText.Floats(uv), true);
            var col = new float[m.Colors.Length * 4];
            for (int i = 0; i < m.Colors.Length; i++) { var c = m.Colors[i]; col[4 * i] = c.R; col[4 * i + 1] = c.G; col[4 * i + 2] = c.B; col[4 * i + 3] = c.A; }
            j.WritePropertyName("colors");
            j.WriteRawValue(JsonText.Floats(col), true);
            j.WritePropertyName("triangles");
            j.WriteRawValue(JsonText.Ints(m.Triangles), true);
            var b = m.Bounds;
            j.WritePropertyName("bounds");
            // Six numbers in one array, centre then extents, unlike a Bounds field, which
            // WriteValue writes as an object.
            j.WriteRawValue(JsonText.Floats([b.Center.X, b.Center.Y, b.Center.Z, b.Extents.X, b.Extents.Y, b.Extents.Z]), true);
            j.WriteEndObject();
        }

        /// <summary>
        /// Packs x, y, z in sequence, so the vector at index 1 fills slots 3 to 5; an empty input
        /// gives an empty array.
        /// </summary>
        private static float[] Flatten(Vector3[] v)
        {
            var f = new float[v.Length * 3];
            for (int i = 0; i < v.Length; i++) { f[3 * i] = v[i].X; f[3 * i + 1] = v[i].Y; f[3 * i + 2] = v[i].Z; }
            return f;
        }
    }
}

/// <summary>Type names as object-tree files write them (full names), and their lookup in the loaded assemblies.</summary>
public static class TypeNames
{
    /// <summary>
    /// Read and written only under its own lock in Find, since a plain dictionary does not allow
    /// concurrent changes.
    /// </summary>
    private static readonly Dictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// FullName is null for some types, such as generic type parameters, hence the fallback. The
    /// name does not say which assembly holds the type, so Find has to search for it.
    /// </summary>
    public static string Of(Type t) => t.FullName ?? t.Name;

    public static Type? Find(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var cached) && cached != null) return cached;
            // Without an assembly in the name, this looks only in the calling assembly and the
            // core library. The loop below covers the other loaded ones, and the first match wins
            // if two define the same name.
            var t = Type.GetType(name, throwOnError: false);
            if (t == null)
            {
                foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
                {
                    if (asm.IsDynamic) continue;
                    t = asm.GetType(name, throwOnError: false);
                    if (t != null) break;
                }
            }
            // Misses are not cached: an assembly may load later.
            if (t != null) Cache[name] = t;
            return t;
        }
    }
}
