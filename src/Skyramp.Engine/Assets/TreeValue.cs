/*
 * Gives read access to a parsed document through small structs that hold only the document and a
 * row index, so passing a value around copies no JSON. Typed getters first check the row's kind,
 * then have the document decode that row's bytes on each call. Arrays and objects are walked by
 * starting at the row after the container and jumping from each child's end to its next sibling. A
 * default value has no document and reports itself as undefined.
 */
using System.Text.Json;

namespace Skyramp.Engine;

/// <summary>One value of a <see cref="TreeDocument"/>; its members read as <see cref="JsonElement"/>'s do.</summary>
public readonly struct TreeValue
{
    /// <summary>
    /// Null only in a default value, which is what a failed property lookup hands back.
    /// </summary>
    private readonly TreeDocument? doc;
    private readonly int index;

    internal TreeValue(TreeDocument doc, int index)
    {
        this.doc = doc;
        this.index = index;
    }

    /// <summary><see cref="JsonValueKind.Undefined"/> for a default value (a member that is not there).</summary>
    public JsonValueKind ValueKind => doc == null ? JsonValueKind.Undefined : doc.RowAt(index).Kind;

    /// <summary>
    /// Shared gate for the typed getters: throws InvalidOperationException for an undefined value
    /// or a kind mismatch, else returns the row by reference, without copying it.
    /// </summary>
    private ref readonly TreeDocument.Row Row(JsonValueKind expected)
    {
        if (doc == null) throw new InvalidOperationException("The value is undefined.");
        ref readonly var row = ref doc.RowAt(index);
        // True stands for either boolean here, so a False row passes when True is expected;
        // GetBoolean relies on this.
        if (row.Kind != expected && !(expected == JsonValueKind.True && row.Kind == JsonValueKind.False))
            throw new InvalidOperationException($"The requested operation requires a value of kind '{expected}', but it is '{row.Kind}'.");
        return ref row;
    }

    /// <summary>
    /// Children were counted during parsing, so this doesn't walk the array.
    /// </summary>
    public int GetArrayLength() => Row(JsonValueKind.Array).Count;

    /// <summary>The element at <paramref name="i"/> (walks the elements before it).</summary>
    public TreeValue this[int i]
    {
        get
        {
            var row = Row(JsonValueKind.Array);
            // The unsigned cast turns a negative index into a huge one, so a single comparison
            // rejects both ends.
            if ((uint)i >= (uint)row.Count) throw new IndexOutOfRangeException();
            int at = index + 1;
            // For [[1,2],3] at row 0, the inner array is row 1 and ends at 4, so element 1 is row
            // 4. The cost grows with the index; prefer EnumerateArray for loops.
            for (; i > 0; i--) at = doc!.RowAt(at).End;
            return new TreeValue(doc!, at);
        }
    }

    public ArrayEnumerator EnumerateArray()
    {
        var row = Row(JsonValueKind.Array);
        return new ArrayEnumerator(doc!, index + 1, row.End);
    }

    public ObjectEnumerator EnumerateObject()
    {
        var row = Row(JsonValueKind.Object);
        return new ObjectEnumerator(doc!, index + 1, row.End);
    }

    /// <summary>The member called <paramref name="name"/> (the last one, when a name is there twice).</summary>
    public bool TryGetProperty(string name, out TreeValue value)
    {
        value = default;
        bool found = false;
        // Runs to the end without stopping at a match, so a later duplicate overwrites an earlier
        // one: {"a":1,"a":2} yields 2. Throws if this value isn't an object.
        foreach (var p in EnumerateObject())
        {
            if (p.Name != name) continue;
            value = p.Value;
            found = true;
        }
        return found;
    }

    public string? GetString() => ValueKind == JsonValueKind.Null ? null : doc!.StringAt(IndexOf(JsonValueKind.String));

    public bool GetBoolean() => Row(JsonValueKind.True).Kind == JsonValueKind.True;

    public bool TryGetSingle(out float value) => TreeDocument.TryParse(doc!.Bytes(IndexOf(JsonValueKind.Number)), out value);

    public bool TryGetDouble(out double value) => TreeDocument.TryParse(doc!.Bytes(IndexOf(JsonValueKind.Number)), out value);

    /// <summary>
    /// False means the number doesn't fit the type; a value of another kind throws instead. For 1.5
    /// the parser uses only the "1", so the length check fails and value is 0.
    /// </summary>
    public bool TryGetInt32(out int value) => TreeDocument.TryParse(doc!.Bytes(IndexOf(JsonValueKind.Number)), out value);

    public bool TryGetInt64(out long value) => TreeDocument.TryParse(doc!.Bytes(IndexOf(JsonValueKind.Number)), out value);

    public long GetInt64() => TryGetInt64(out long v) ? v : throw new FormatException("The value is not a 64-bit whole number.");

    public ulong GetUInt64() => TreeDocument.TryParse(doc!.Bytes(IndexOf(JsonValueKind.Number)), out ulong v) ? v : throw new FormatException("The value is not an unsigned 64-bit whole number.");

    public decimal GetDecimal() => TreeDocument.TryParse(doc!.Bytes(IndexOf(JsonValueKind.Number)), out decimal v) ? v : throw new FormatException("The value is not a decimal number.");

    /// <summary>The value's text as it stands in the file.</summary>
    public string GetRawText() => doc == null ? throw new InvalidOperationException("The value is undefined.") : doc.RawText(index);

    /// <summary>
    /// Runs as an argument, before the call on the document, so an undefined value gets the
    /// InvalidOperationException rather than a null reference.
    /// </summary>
    private int IndexOf(JsonValueKind kind)
    {
        Row(kind);
        return index;
    }

    /// <summary>As <see cref="JsonElement.ToString"/>: a string's text, a boolean's name, else the raw text ("" for null).</summary>
    public override string ToString() => ValueKind switch
    {
        JsonValueKind.Undefined or JsonValueKind.Null => string.Empty,
        JsonValueKind.True => bool.TrueString,
        JsonValueKind.False => bool.FalseString,
        JsonValueKind.String => GetString()!,
        _ => GetRawText(),
    };

    /// <summary>Steps through the values of a container: each value's row is followed by its subtree.</summary>
    private struct Siblings(TreeDocument doc, int first, int end)
    {
        private int next = first;

        public readonly TreeDocument Doc => doc;
        public int Current { get; private set; } = -1;

        public bool MoveNext()
        {
            if (next >= end) return false;
            Current = next;
            // Jumping to the end skips nested rows. An empty container ends right after its own
            // row, so the first call already returns false.
            next = doc.RowAt(Current).End;
            return true;
        }
    }

    public struct ArrayEnumerator
    {
        /// <summary>
        /// Must not be readonly: MoveNext would then advance a temporary copy and the loop would
        /// never end.
        /// </summary>
        private Siblings walk;

        internal ArrayEnumerator(TreeDocument doc, int first, int end) => walk = new Siblings(doc, first, end);

        public readonly ArrayEnumerator GetEnumerator() => this;

        public readonly TreeValue Current => new(walk.Doc, walk.Current);

        public bool MoveNext() => walk.MoveNext();
    }

    public struct ObjectEnumerator
    {
        private Siblings walk;

        internal ObjectEnumerator(TreeDocument doc, int first, int end) => walk = new Siblings(doc, first, end);

        public readonly ObjectEnumerator GetEnumerator() => this;

        public readonly TreeMember Current => new(walk.Doc, walk.Current);

        public bool MoveNext() => walk.MoveNext();
    }
}

/// <summary>A member of an object in a <see cref="TreeDocument"/>.</summary>
public readonly struct TreeMember
{
    private readonly TreeDocument doc;
    /// <summary>
    /// The row of the member's value; the name is recorded against that same row, so one index
    /// serves both.
    /// </summary>
    private readonly int index;

    internal TreeMember(TreeDocument doc, int index)
    {
        this.doc = doc;
        this.index = index;
    }

    /// <summary>
    /// Names with escapes or non-ASCII text are decoded again on each read, so keep the result if
    /// it is needed repeatedly.
    /// </summary>
    public string Name => doc.NameAt(index);

    public TreeValue Value => new(doc, index);
}
