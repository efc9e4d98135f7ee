using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Skyramp.Engine;

/// <summary>How an object tree reads a value of one field type.</summary>
internal enum ValueKind : byte
{
    Bool, String, Enum, Float, Double, Integer,
    Vector2, Vector3, Vector4, Quaternion, Color, Rect, Bounds, Curve,
    Reference, Array, MultiArray, List,
    /// <summary>An object: an asset or "ext" reference, an inline mesh, or a record.</summary>
    Object,
}

/// <summary>
/// What the object tree reader needs to know about a field type, worked out once per type: which way to read
/// it, its saved fields by name, whether it can be made. Reading a map visits a few dozen types a hundred
/// thousand times, so the reflection questions are asked once each.
/// </summary>
internal sealed class ValueShape
{
    private static readonly ConcurrentDictionary<Type, ValueShape> Shapes = new();

    private Dictionary<string, FieldInfo>? fields;
    private bool? constructible;

    private ValueShape(Type type)
    {
        Type = type;
        IsValueType = type.IsValueType;
        NullableOf = Nullable.GetUnderlyingType(type);
        Kind = KindOf(type);
        if (Kind is ValueKind.Array or ValueKind.List) Element = type.IsArray ? type.GetElementType() : type.GetGenericArguments()[0];
        IsMesh = type == typeof(Mesh);
        Unsupported = typeof(System.Collections.IDictionary).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type) || type.IsInterface || type == typeof(object);
        CannotBeMade = type.IsAbstract || type.IsInterface;
    }

    public static ValueShape Of(Type type) => Shapes.GetOrAdd(type, static t => new ValueShape(t));

    public Type Type { get; }
    public ValueKind Kind { get; }
    public bool IsValueType { get; }

    /// <summary>The value type of a nullable field type (read as that type, or null), else null.</summary>
    public Type? NullableOf { get; }

    /// <summary>The element type of an array or list.</summary>
    public Type? Element { get; }

    public bool IsMesh { get; }
    public bool Unsupported { get; }
    public bool CannotBeMade { get; }

    /// <summary>A class with a parameterless constructor (public or not), or any struct.</summary>
    public bool Constructible => constructible ??= IsValueType ||
        Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;

    /// <summary>The saved field of this type called <paramref name="name"/> (see <see cref="SerializedFields"/>).</summary>
    public FieldInfo? Field(string name)
    {
        var byName = fields;
        if (byName == null)
        {
            byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in SerializedFields.Of(Type)) byName.TryAdd(f.Name, f);
            fields = byName;
        }
        return byName.GetValueOrDefault(name);
    }

    private static ValueKind KindOf(Type type)
    {
        if (type == typeof(bool)) return ValueKind.Bool;
        if (type == typeof(string)) return ValueKind.String;
        if (type.IsEnum) return ValueKind.Enum;
        if (type == typeof(float)) return ValueKind.Float;
        if (type == typeof(double)) return ValueKind.Double;
        if (type.IsPrimitive || type == typeof(decimal)) return ValueKind.Integer;
        if (type == typeof(Vector2)) return ValueKind.Vector2;
        if (type == typeof(Vector3)) return ValueKind.Vector3;
        if (type == typeof(Vector4)) return ValueKind.Vector4;
        if (type == typeof(Quaternion)) return ValueKind.Quaternion;
        if (type == typeof(Color)) return ValueKind.Color;
        if (type == typeof(Rect)) return ValueKind.Rect;
        if (type == typeof(Bounds)) return ValueKind.Bounds;
        if (type == typeof(AnimationCurve)) return ValueKind.Curve;
        if (typeof(EngineObject).IsAssignableFrom(type)) return ValueKind.Reference;
        if (type.IsArray) return type.GetArrayRank() == 1 ? ValueKind.Array : ValueKind.MultiArray;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ValueKind.List;
        return ValueKind.Object;
    }
}
