using System.Collections.Concurrent;
using System.Reflection;

namespace Skyramp.Engine;

/// <summary>
/// Which fields of a type are its saved state: public instance fields and non-public ones marked
/// <see cref="SerializeFieldAttribute"/>, base classes first, each class in declaration order. Read-only,
/// constant and <see cref="NonSerializedAttribute"/> fields are left out.
/// </summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, PropertyInfo?> EnabledCache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var result = new List<FieldInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in fields)
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() == null) continue;
                // A derived class that hides a field of the same name keeps the base one under that name.
                if (!names.Add(f.Name)) continue;
                result.Add(f);
            }
        }
        return result.ToArray();
    }

    /// <summary>The public read-write <c>Enabled</c> flag of a component type (behaviours, colliders, renderers), if it has one.</summary>
    public static PropertyInfo? EnabledProperty(Type componentType) => EnabledCache.GetOrAdd(componentType, static t =>
    {
        var p = t.GetProperty("Enabled", BindingFlags.Instance | BindingFlags.Public);
        return p != null && p.PropertyType == typeof(bool) && p.CanRead && p.CanWrite && p.SetMethod!.IsPublic ? p : null;
    });
}
