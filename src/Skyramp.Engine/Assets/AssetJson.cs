/*
 * Converts settings records to and from UTF-8 JSON, with one shared options object behind both
 * directions. Write serializes by the record's runtime type; Read deserializes to the requested
 * type and turns JSON faults into AssetLoadException with a place in the file. Vectors, colours,
 * rectangles, bounds and keyframes go through FloatsConverter, which reads with ReadFloat and
 * writes with JsonText. CurveConverter reads its keys through the Keyframe converter and writes
 * the same four-number form itself, so the two must agree on the order.
 */
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Skyramp.Engine;

/// <summary>
/// The JSON of settings records (".asset"): fields included under their declared names, indented with two
/// spaces and "\n", vectors, colours and rectangles as number arrays, curves as key arrays. A member the
/// record does not have is an error, so a misspelt name is reported rather than ignored.
/// </summary>
public static class AssetJson
{
    /// <summary>
    /// The serializer locks an options object at its first use, so a new converter has to be added
    /// in CreateOptions; adding one later throws.
    /// </summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        // Disallow turns an unknown member into a JsonException, which Read reports. The read-only
        // settings keep computed getters out of the written file. The relaxed encoder leaves
        // accented letters and signs such as & readable, which suits a file but not text pasted
        // into HTML.
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = true,
            IndentSize = 2,
            NewLine = "\n",
            IgnoreReadOnlyProperties = true,
            IgnoreReadOnlyFields = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        // Enums are written by name, so reordering an enum's members keeps files valid while
        // renaming one does not. Whole numbers are still accepted on reading.
        o.Converters.Add(new JsonStringEnumConverter());
        // In these registrations the count must equal the length of the split array and cover the
        // indexes join uses. The order of the numbers is the file format: changing it would make
        // existing files load with swapped components.
        o.Converters.Add(new FloatsConverter<Vector2>(2, v => [v.X, v.Y], f => new Vector2(f[0], f[1])));
        o.Converters.Add(new FloatsConverter<Vector3>(3, v => [v.X, v.Y, v.Z], f => new Vector3(f[0], f[1], f[2])));
        o.Converters.Add(new FloatsConverter<Vector4>(4, v => [v.X, v.Y, v.Z, v.W], f => new Vector4(f[0], f[1], f[2], f[3])));
        o.Converters.Add(new FloatsConverter<Quaternion>(4, v => [v.X, v.Y, v.Z, v.W], f => new Quaternion(f[0], f[1], f[2], f[3])));
        o.Converters.Add(new FloatsConverter<Color>(4, v => [v.R, v.G, v.B, v.A], f => new Color(f[0], f[1], f[2], f[3])));
        o.Converters.Add(new FloatsConverter<Rect>(4, v => [v.X, v.Y, v.Width, v.Height], f => new Rect(f[0], f[1], f[2], f[3])));
        // Six numbers, centre first and then extents: [0, 1, 0, 2, 2, 2] gives centre (0, 1, 0)
        // and extents (2, 2, 2).
        o.Converters.Add(new FloatsConverter<Bounds>(6, v => [v.Center.X, v.Center.Y, v.Center.Z, v.Extents.X, v.Extents.Y, v.Extents.Z],
            f => new Bounds { Center = new Vector3(f[0], f[1], f[2]), Extents = new Vector3(f[3], f[4], f[5]) }));
        // CurveConverter.Read depends on this registration to read a key as four numbers; without
        // it a key would be expected as a JSON object.
        o.Converters.Add(new FloatsConverter<Keyframe>(4, k => [k.Time, k.Value, k.InTangent, k.OutTangent], f => new Keyframe(f[0], f[1], f[2], f[3])));
        o.Converters.Add(new CurveConverter());
        return o;
    }

    /// <summary>The bytes of a settings file for <paramref name="record"/> (ends with a newline).</summary>
    public static byte[] Write(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // The runtime type is passed so that the members of the record's actual class are written,
        // whatever type the caller holds it as.
        return Encoding.UTF8.GetBytes(JsonSerializer.Serialize(record, record.GetType(), Options) + "\n");
    }

    /// <summary>Reads a settings record; a fault is reported with the file, the line and the JSON path.</summary>
    public static object Read(string assetPath, byte[] bytes, Type type)
    {
        try
        {
            // A file holding just the word null deserializes to null and is refused here. That
            // exception is neither of the types caught below, so it leaves unchanged.
            return JsonSerializer.Deserialize(bytes, type, Options) ?? throw new AssetLoadException(assetPath, "the file holds null, not a record");
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is long line ? $"line {line + 1}, {e.Path ?? "$"}" : e.Path ?? "$";
            throw new AssetLoadException(assetPath, $"{where}: {FirstSentence(e.Message)}", e);
        }
        catch (NotSupportedException e)
        {
            throw new AssetLoadException(assetPath, $"{type.Name} cannot be read from JSON: {e.Message}", e);
        }
    }

    private static string FirstSentence(string m)
    {
        // The serializer can append " Path: ... | LineNumber: ..." to its message; that tail is
        // cut because the caller has already put the place in front. A message without it is
        // returned whole.
        int i = m.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? m[..i] : m;
    }

    /// <summary>
    /// Stores a value as a flat array of exactly count numbers. The exceptions thrown here carry no
    /// place; the serializer fills in the path and line that AssetJson.Read reports.
    /// </summary>
    private sealed class FloatsConverter<T>(int count, Func<T, float[]> split, Func<float[], T> join) : JsonConverter<T>
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"expected an array of {count} numbers");
            var f = new float[count];
            int n = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // Tested before storing, so an overlong array is reported instead of running off
                // f. With count 3, [1, 2, 3, 4] stops at the fourth number, while [1, 2] ends with
                // n = 2 and fails the check after the loop.
                if (n >= count) throw new JsonException($"expected an array of {count} numbers");
                f[n++] = ReadFloat(ref reader);
            }
            if (n != count) throw new JsonException($"expected an array of {count} numbers");
            return join(f);
        }

        /// <summary>
        /// Raw text keeps the array on one line; the writer's own array calls would put each number
        /// on a line because WriteIndented is on. Validation is skipped, so JsonText must produce
        /// well-formed JSON.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WriteRawValue(JsonText.Floats(split(value)), skipInputValidation: true);
    }

    private sealed class CurveConverter : JsonConverter<AnimationCurve>
    {
        public override AnimationCurve? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Reads through the same options, so each key passes the four-number check of the
            // Keyframe converter.
            var keys = JsonSerializer.Deserialize<Keyframe[]>(ref reader, options) ?? throw new JsonException("expected an array of keys");
            return new AnimationCurve(keys);
        }

        public override void Write(Utf8JsonWriter writer, AnimationCurve value, JsonSerializerOptions options)
        {
            var keys = value.Keys;
            var sb = new StringBuilder("[");
            for (int i = 0; i < keys.Length; i++)
            {
                if (i > 0) sb.Append(", ");
                // The order must match the Keyframe converter, which reads these back. Two keys
                // give [[0, 0, 0, 1], [1, 1, 1, 0]] on one line.
                sb.Append(JsonText.Floats([keys[i].Time, keys[i].Value, keys[i].InTangent, keys[i].OutTangent]));
            }
            writer.WriteRawValue(sb.Append(']').ToString(), skipInputValidation: true);
        }
    }

    /// <summary>
    /// Takes a JSON number or the exact strings "Infinity" and "-Infinity". NaN has its own
    /// message; other strings leave the switch and end at the general error, as do other tokens
    /// such as a nested array.
    /// </summary>
    internal static float ReadFloat(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number) return reader.GetSingle();
        if (reader.TokenType == JsonTokenType.String)
        {
            switch (reader.GetString())
            {
                case "NaN": throw new JsonException("NaN is not a usable number");
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        throw new JsonException("expected a number");
    }
}

/// <summary>Number text that reads back to the same value, the same on every machine.</summary>
internal static class JsonText
{
    /// <summary>
    /// JSON has no number form for NaN and the infinities, so they come out as strings with the
    /// quotes included. The invariant culture keeps the decimal point a point: 0.5, not 0,5.
    /// </summary>
    public static string Float(float f) =>
        float.IsNaN(f) ? "\"NaN\"" : float.IsPositiveInfinity(f) ? "\"Infinity\"" : float.IsNegativeInfinity(f) ? "\"-Infinity\"" :
        f.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    public static string Double(double d) =>
        double.IsNaN(d) ? "\"NaN\"" : double.IsPositiveInfinity(d) ? "\"Infinity\"" : double.IsNegativeInfinity(d) ? "\"-Infinity\"" :
        d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    public static string Floats(ReadOnlySpan<float> values)
    {
        // The capacity is only a first guess, as the builder grows when needed. An empty span
        // gives [].
        var sb = new StringBuilder(values.Length * 6 + 2);
        sb.Append('[');
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(Float(values[i]));
        }
        return sb.Append(']').ToString();
    }

    public static string Ints(ReadOnlySpan<int> values)
    {
        var sb = new StringBuilder(values.Length * 4 + 2);
        sb.Append('[');
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(values[i].ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.Append(']').ToString();
    }
}
