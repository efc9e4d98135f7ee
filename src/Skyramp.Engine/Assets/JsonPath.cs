using System.Globalization;

namespace Skyramp.Engine;

/// <summary>
/// Where a value sits in a JSON document ("$.roots[0].components[2].fields.size"), for fault messages. The
/// text is made only when something asks for it: a path is a text plus up to two steps (".name" or "[i]"),
/// and a step below those turns them into text first. Reading a file that is fine therefore builds about one
/// string per record or array nested in a field, instead of one per value.
/// </summary>
internal readonly struct JsonPath
{
    private const int NoIndex = -1;

    private readonly string text;
    private readonly string? name1, name2;
    private readonly int index1, index2;
    private readonly byte steps;

    private JsonPath(string text, string? name1, int index1, string? name2, int index2, byte steps)
    {
        this.text = text;
        this.name1 = name1;
        this.index1 = index1;
        this.name2 = name2;
        this.index2 = index2;
        this.steps = steps;
    }

    public static implicit operator JsonPath(string text) => new(text, null, NoIndex, null, NoIndex, 0);

    /// <summary>The member <paramref name="name"/> of the value here.</summary>
    public JsonPath Dot(string name) => Step(name, NoIndex);

    /// <summary>The element <paramref name="index"/> of the array here.</summary>
    public JsonPath At(int index) => Step(null, index);

    private JsonPath Step(string? name, int index) => steps switch
    {
        0 => new JsonPath(text, name, index, null, NoIndex, 1),
        1 => new JsonPath(text, name1, index1, name, index, 2),
        _ => new JsonPath(ToString(), name, index, null, NoIndex, 1),
    };

    public override string ToString() => steps switch
    {
        0 => text,
        1 => Append(text, name1, index1),
        _ => Append(Append(text, name1, index1), name2, index2),
    };

    private static string Append(string text, string? name, int index) =>
        name != null ? text + "." + name : text + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";
}
