using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// JSON of the game's settings assets: the saved members are the instance
/// fields, public ones and those marked <see cref="SerializeFieldAttribute"/>, in declaration order and under
/// their declared names; properties are never saved and [NonSerialized] opts a field out.
/// </summary>
internal static class FieldJson
{
    /// <summary>Options for settings assets: an unknown member is an error (a misspelt field would silently keep its default).</summary>
    public static readonly JsonSerializerOptions Strict = Create(JsonUnmappedMemberHandling.Disallow);

    private static JsonSerializerOptions Create(JsonUnmappedMemberHandling unmapped)
    {
        var o = new JsonSerializerOptions
        {
            WriteIndented = true,
            IndentSize = 2,
            NewLine = "\n",
            UnmappedMemberHandling = unmapped,
            NumberHandling = JsonNumberHandling.Strict,
            TypeInfoResolver = new FieldsResolver(),
        };
        o.Converters.Add(new Vector3Converter());
        o.MakeReadOnly();
        return o;
    }

    /// <summary>The fields that are saved, in declaration order.</summary>
    public static IEnumerable<FieldInfo> SavedFields(Type type)
    {
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        foreach (var f in fields)
        {
            if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
            if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false)) yield return f;
        }
    }

    /// <summary>
    /// The contracts: an object type of the game's own is made of its saved fields alone, built here without the serializer first reflecting over its properties; every
    /// other type is left to the default contracts.
    /// </summary>
    private sealed class FieldsResolver : IJsonTypeInfoResolver
    {
        private readonly DefaultJsonTypeInfoResolver defaults = new();

        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            if (type.Namespace is not { } ns || !ns.StartsWith("Skyramp", StringComparison.Ordinal))
                return defaults.GetTypeInfo(type, options);
            var info = JsonTypeInfo.CreateJsonTypeInfo(type, options);
            if (info.Kind != JsonTypeInfoKind.Object) return defaults.GetTypeInfo(type, options);
            if (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
                info.CreateObject = () => Activator.CreateInstance(type)!;
            int order = 0;
            foreach (var f in SavedFields(type))
            {
                var field = f;
                var p = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
                p.Get = field.GetValue;
                p.Set = field.SetValue;
                p.Order = order++;
                info.Properties.Add(p);
            }
            return info;
        }
    }

    /// <summary>Writes a vector as [x, y, z].</summary>
    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected a vector [x, y, z]");
            Span<float> v = stackalloc float[3];
            for (int i = 0; i < 3; i++)
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.Number) throw new JsonException("expected a vector of three numbers [x, y, z]");
                v[i] = reader.GetSingle();
            }
            if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray) throw new JsonException("expected a vector of three numbers [x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }
}
