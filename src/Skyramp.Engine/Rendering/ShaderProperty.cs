/*
 * Numbers names in order of first use, keeping a dictionary and a list in step under one lock.
 */
namespace Skyramp.Engine;

/// <summary>Interns material property names ("_Tint", "_MainTex_ST") as small ints for fast lookups.</summary>
public static class ShaderProperty
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();
    private static readonly object Gate = new();

    public static int ToId(string name)
    {
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            // One more than the index the name is about to take: the first name, at index 0, gets
            // id 1.
            id = Names.Count + 1;
            Names.Add(name);
            Ids.Add(name, id);
            return id;
        }
    }

    /// <summary>
    /// An id not handed out, such as 0, gives an empty string.
    /// </summary>
    public static string NameOf(int id)
    {
        lock (Gate) return id >= 1 && id <= Names.Count ? Names[id - 1] : string.Empty;
    }
}
