using System.Buffers.Text;
using System.Text;
using System.Text.Json;

namespace Skyramp.Engine;

/// <summary>
/// A JSON document as the object-tree reader walks it: one flat table of values in file order, each container
/// knowing where its subtree ends, so members and elements are visited in a single forward pass. Member names
/// are read once while parsing and shared (a map file repeats a few hundred names a hundred thousand times);
/// string and number values stay as bytes until asked for, and are then read exactly as
/// <see cref="JsonDocument"/> reads them.
/// </summary>
/// <remarks>
/// Parsing uses <see cref="Utf8JsonReader"/> with the given options, so malformed text fails with the same
/// <see cref="JsonException"/> (line and position) as <see cref="JsonDocument.Parse(ReadOnlyMemory{byte}, JsonDocumentOptions)"/>.
/// The document is immutable once parsed and may be parsed on one thread and read on another.
/// </remarks>
public sealed class TreeDocument
{
    internal struct Row
    {
        /// <summary>The member name of a value inside an object (null when it has none, or for a name with escapes or other than ASCII, read on demand: see <see cref="NameAt"/>).</summary>
        public string? Name;
        public int Start, Length;
        /// <summary>One past the last row of this value's subtree.</summary>
        public int End;
        /// <summary>Members or elements of a container.</summary>
        public int Count;
        public JsonValueKind Kind;
        public bool Escaped;
    }

    private readonly byte[] utf8;
    private Row[] rows;
    private int count;
    // Where the names that are read on demand stand in the file, by row.
    private readonly Dictionary<int, (int start, int length)> quotedNames = new();
    private readonly Dictionary<string, string> shared = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> sharedBySpan;

    private TreeDocument(byte[] utf8)
    {
        this.utf8 = utf8;
        rows = new Row[Math.Max(16, utf8.Length / 24)];
        sharedBySpan = shared.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public TreeValue Root => new(this, 0);

    /// <summary>Parses <paramref name="utf8"/> (kept, not copied); throws <see cref="JsonException"/> on malformed text.</summary>
    public static TreeDocument Parse(byte[] utf8, JsonReaderOptions options)
    {
        var doc = new TreeDocument(utf8);
        doc.Fill(options);
        return doc;
    }

    private void Fill(JsonReaderOptions options)
    {
        var reader = new Utf8JsonReader(utf8, options);
        var open = new Stack<int>();
        int nameStart = 0, nameLength = 0;
        bool named = false;
        string? name = null;
        while (reader.Read())
        {
            var token = reader.TokenType;
            if (token == JsonTokenType.PropertyName)
            {
                nameStart = (int)reader.TokenStartIndex + 1;
                nameLength = reader.ValueSpan.Length;
                name = reader.ValueIsEscaped ? null : Shared(reader.ValueSpan);
                named = true;
                continue;
            }
            if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                rows[open.Pop()].End = count;
                continue;
            }
            if (count == rows.Length) Array.Resize(ref rows, rows.Length * 2);
            ref var row = ref rows[count];
            row.Kind = token switch
            {
                JsonTokenType.StartObject => JsonValueKind.Object,
                JsonTokenType.StartArray => JsonValueKind.Array,
                JsonTokenType.String => JsonValueKind.String,
                JsonTokenType.Number => JsonValueKind.Number,
                JsonTokenType.True => JsonValueKind.True,
                JsonTokenType.False => JsonValueKind.False,
                _ => JsonValueKind.Null,
            };
            // A string's bytes are those between its quotes; a number's are its text.
            row.Start = (int)reader.TokenStartIndex + (token == JsonTokenType.String ? 1 : 0);
            row.Length = reader.ValueSpan.Length;
            row.Escaped = token == JsonTokenType.String && reader.ValueIsEscaped;
            row.End = count + 1;
            row.Name = null;
            if (named)
            {
                row.Name = name;
                if (name == null) quotedNames[count] = (nameStart, nameLength);
                named = false;
            }
            if (open.Count > 0) rows[open.Peek()].Count++;
            if (token is JsonTokenType.StartObject or JsonTokenType.StartArray) open.Push(count);
            count++;
        }
    }

    internal ref readonly Row RowAt(int index) => ref rows[index];

    /// <summary>The name of the member at <paramref name="index"/>, read as <see cref="JsonProperty.Name"/> reads it.</summary>
    internal string NameAt(int index)
    {
        if (rows[index].Name is { } name) return name;
        var (start, length) = quotedNames[index];
        return Quoted(start, length);
    }

    internal string StringAt(int index)
    {
        ref readonly var row = ref rows[index];
        return (row.Escaped ? null : Shared(utf8.AsSpan(row.Start, row.Length))) ?? Quoted(row.Start, row.Length);
    }

    internal ReadOnlySpan<byte> Bytes(int index)
    {
        ref readonly var row = ref rows[index];
        return utf8.AsSpan(row.Start, row.Length);
    }

    /// <summary>The text of a value as it stands in the file.</summary>
    internal string RawText(int index)
    {
        ref readonly var row = ref rows[index];
        if (row.Kind is JsonValueKind.Object or JsonValueKind.Array)
        {
            // A container's text runs from its bracket to the matching one: read it again to find the end.
            var reader = new Utf8JsonReader(utf8.AsSpan(row.Start), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 });
            reader.Read();
            reader.Skip();
            return Encoding.UTF8.GetString(utf8, row.Start, (int)reader.BytesConsumed);
        }
        if (row.Kind == JsonValueKind.String) return Encoding.UTF8.GetString(utf8, row.Start - 1, row.Length + 2);
        return Encoding.UTF8.GetString(utf8, row.Start, row.Length);
    }

    /// <summary>A string with escapes or other than ASCII: read by a reader over its quoted text, which throws as a document would.</summary>
    private string Quoted(int start, int length)
    {
        var reader = new Utf8JsonReader(utf8.AsSpan(start - 1, length + 2));
        reader.Read();
        return reader.GetString()!;
    }

    /// <summary>One shared string per distinct short ASCII text; null for anything else.</summary>
    private string? Shared(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > 64 || !Ascii.IsValid(bytes)) return null;
        Span<char> chars = stackalloc char[bytes.Length];
        Ascii.ToUtf16(bytes, chars, out _);
        if (sharedBySpan.TryGetValue(chars, out var known)) return known;
        var s = new string(chars);
        shared[s] = s;
        return s;
    }

    internal static bool TryParse(ReadOnlySpan<byte> number, out float value) =>
        Utf8Parser.TryParse(number, out value, out int used) && used == number.Length || Fail(out value);

    internal static bool TryParse(ReadOnlySpan<byte> number, out double value) =>
        Utf8Parser.TryParse(number, out value, out int used) && used == number.Length || Fail(out value);

    internal static bool TryParse(ReadOnlySpan<byte> number, out int value) =>
        Utf8Parser.TryParse(number, out value, out int used) && used == number.Length || Fail(out value);

    internal static bool TryParse(ReadOnlySpan<byte> number, out long value) =>
        Utf8Parser.TryParse(number, out value, out int used) && used == number.Length || Fail(out value);

    internal static bool TryParse(ReadOnlySpan<byte> number, out ulong value) =>
        Utf8Parser.TryParse(number, out value, out int used) && used == number.Length || Fail(out value);

    internal static bool TryParse(ReadOnlySpan<byte> number, out decimal value) =>
        Utf8Parser.TryParse(number, out value, out int used) && used == number.Length || Fail(out value);

    private static bool Fail<T>(out T value) where T : struct
    {
        value = default;
        return false;
    }
}
