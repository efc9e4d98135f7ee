/*
 * Checks TreeDocument against System.Text.Json by giving both the same bytes and comparing what
 * comes out. Good input, from the shipped scenes and prefabs and from small hand-written cases,
 * goes through Compare, which walks the two trees together. Malformed text must raise the same
 * message at the same position in both. Text with bad UTF-8 must parse in both and fail only when
 * the string is read.
 */
using System.Text;
using System.Text.Json;
using Skyramp.Engine;

namespace Skyramp.Tests.Assets;

/// <summary>
/// The object-tree reader's own JSON table must read every file exactly as <see cref="JsonDocument"/> does
/// (the run of a map depends on every number in its scene), and fail on the same text with the same line.
/// </summary>
public class TreeDocumentTests
{
    /// <summary>
    /// Must agree with the document options below: with a different comment rule or depth limit,
    /// the two parsers would differ through their settings. A depth of 256 is above the library's
    /// default of 64.
    /// </summary>
    private static readonly JsonReaderOptions Reader = new() { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 };
    private static readonly JsonDocumentOptions Document = new() { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 };

    [Fact]
    public void EveryShippedSceneAndPrefab_ReadsAsAJsonDocumentReadsIt()
    {
        using var t = new TestHost(); // points the content root at the shipped content
        var root = Path.Combine(Application.ContentRoot, "Assets", "Game");
        var files = Directory.GetFiles(root, "*.scene", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(root, "*.prefab", SearchOption.AllDirectories)).ToArray();
        // Without this floor a wrong content root would leave the loop with few files or none, and
        // the test would pass having compared little.
        Assert.True(files.Length > 12, $"only {files.Length} object-tree files under {root}");
        long values = 0;
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            using var expected = JsonDocument.Parse(bytes, Document);
            // The path starts with the file name, so a mismatch deep inside a map names both the
            // file and the place.
            values += Compare(expected.RootElement, TreeDocument.Parse(bytes, Reader).Root, Path.GetFileName(file) + ": $");
        }
        Assert.True(values > 1_000_000, $"only {values} values compared");
    }

    /// <summary>
    /// The numbers sit at type limits: 1e39 is too large for a float but fits a double, 2147483648
    /// is one above the int maximum, 9223372036854775808 one above the long maximum. Other rows
    /// cover escapes, non-ASCII names, a repeated "d", an escaped member name, comments and empty
    /// or nested containers.
    /// </summary>
    [Theory]
    [InlineData("""{"a": [1, -0, 1.5e3, 1e39, -1e39, 1e300, 2147483648, 9223372036854775808, 18446744073709551616, 0.1, 3.4028235E38, 1E-46, 12345678901234567890.5]}""")]
    [InlineData("""{"s": "plain", "e": "tab\tquote\" slash\/ \u00e9\u20ac", "u": "grüße 名前", "名前": 1, "long": "0123456789012345678901234567890123456789012345678901234567890123456789"}""")]
    [InlineData("""{"d": 1, "d": 2, "n\u0061me": true, "x": null, "f": false, "o": {}, "l": []}""")]
    [InlineData("/* head */ {\"c\": [ /* inside */ 1, // line\n 2]} ")]
    [InlineData("""[[[[]]], {"deep": [{"a": [[1], [2, [3]]]}]}, "end"]""")]
    public void Cases_ReadAsAJsonDocumentReadsThem(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        using var expected = JsonDocument.Parse(bytes, Document);
        // These texts are small, so the raw text of objects and arrays is compared too. A
        // container's text repeats all that lies below it, so on large files this would go over
        // the same bytes at each level.
        Compare(expected.RootElement, TreeDocument.Parse(bytes, Reader).Root, "$", containerText: true);
    }

    /// <summary>
    /// In order: empty text, an unclosed object, a trailing comma, a second root, a missing comma
    /// noticed on a later line, a cut literal and a leading zero.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\": 1,}")]
    [InlineData("{\"a\": 1}\n{\"b\": 2}")]
    [InlineData("{\n  \"a\": [1, 2\n  \"b\": 3\n}")]
    [InlineData("{\"a\": tru}")]
    [InlineData("{\"a\": 01}")]
    public void MalformedText_FailsAtTheSamePlaceWithTheSameMessage(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        // ThrowsAny is needed because the library throws a type derived from JsonException, which
        // an exact type check would reject.
        var expected = Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(bytes, Document));
        var actual = Assert.ThrowsAny<JsonException>(() => TreeDocument.Parse(bytes, Reader));
        Assert.Equal(expected.Message, actual.Message);
        Assert.Equal(expected.LineNumber, actual.LineNumber);
        Assert.Equal(expected.BytePositionInLine, actual.BytePositionInLine);
    }

    [Fact]
    public void TextThatIsNotUtf8_FailsWhenRead_AsADocumentFails()
    {
        var bytes = Encoding.UTF8.GetBytes("{\"k\": \"ab\", \"v\": 1}");
        // Counting from 0, the opening quote of the value is byte 6, a is 7 and b is 8. The byte
        // 0xFF never occurs in UTF-8, yet both parses succeed, since strings are decoded only when
        // read.
        bytes[8] = 0xFF; // inside the string "ab"
        using var expected = JsonDocument.Parse(bytes, Document);
        var tree = TreeDocument.Parse(bytes, Reader).Root;
        Assert.Throws<InvalidOperationException>(() => expected.RootElement.GetProperty("k").GetString());
        Assert.True(tree.TryGetProperty("k", out var k));
        Assert.Throws<InvalidOperationException>(() => k.GetString());
    }

    /// <summary>Walks both trees; returns the number of values compared.</summary>
    private static long Compare(JsonElement e, TreeValue t, string path, bool containerText = false)
    {
        // Comes first because the getters in the switch are valid only for the matching kind.
        Assert.True(e.ValueKind == t.ValueKind, $"{path}: {t.ValueKind} instead of {e.ValueKind}");
        // Counts this value itself and adds its children: [1, [2]] gives 1 + 1 + (1 + 1) = 4.
        long n = 1;
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var expected = e.EnumerateObject().ToList();
                var actual = new List<TreeMember>();
                foreach (var m in t.EnumerateObject()) actual.Add(m);
                // Equal counts make the indexing below valid for both lists.
                Assert.True(expected.Count == actual.Count, $"{path}: {actual.Count} members instead of {expected.Count}");
                for (int i = 0; i < expected.Count; i++)
                {
                    // Members are matched by position, so order and repeated names are checked as
                    // well as content.
                    Assert.True(expected[i].Name == actual[i].Name, $"{path}: member {i} is '{actual[i].Name}', not '{expected[i].Name}'");
                    n += Compare(expected[i].Value, actual[i].Value, path + "." + expected[i].Name, containerText);
                }
                // Lookup by name is a separate path from enumeration. For a repeated name
                // JsonDocument returns the last one, so {"d": 1, "d": 2} must give 2 here as well.
                foreach (var name in expected.Select(m => m.Name).Distinct())
                {
                    Assert.True(t.TryGetProperty(name, out var found), $"{path}.{name} not found");
                    Assert.Equal(e.GetProperty(name).ValueKind, found.ValueKind);
                    if (containerText || found.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array))
                        Assert.Equal(e.GetProperty(name).GetRawText(), found.GetRawText());
                }
                // Looking up an absent name must return false; no test text has a member called
                // this.
                Assert.False(t.TryGetProperty("not a member", out _));
                break;
            case JsonValueKind.Array:
                Assert.True(e.GetArrayLength() == t.GetArrayLength(), $"{path}: {t.GetArrayLength()} elements instead of {e.GetArrayLength()}");
                int k = 0;
                foreach (var item in t.EnumerateArray())
                {
                    n += Compare(e[k], item, $"{path}[{k}]", containerText);
                    k++;
                }
                // The loop used only the enumerator of the tree, so this tries its indexer on the
                // last element. An empty array has none and is skipped.
                if (k > 0) Assert.Equal(e[k - 1].ValueKind, t[k - 1].ValueKind);
                break;
            case JsonValueKind.String:
                Assert.True(e.GetString() == t.GetString(), $"{path}: \"{t.GetString()}\" instead of \"{e.GetString()}\"");
                break;
            case JsonValueKind.Number:
                // The text must stay as written: 1.5e3 may not come back as 1500.
                Assert.True(e.GetRawText() == t.GetRawText(), $"{path}: {t.GetRawText()} instead of {e.GetRawText()}");
                // Tuple parts are evaluated from left to right, so the out value is set before it
                // is read. Comparing the flag and the value together also checks that both sides
                // refuse the same numbers.
                Assert.True((e.TryGetSingle(out float ef), ef) == (t.TryGetSingle(out float tf), tf), $"{path}: as a float");
                Assert.True((e.TryGetDouble(out double ed), ed) == (t.TryGetDouble(out double td), td), $"{path}: as a double");
                Assert.True((e.TryGetInt32(out int ei), ei) == (t.TryGetInt32(out int ti), ti), $"{path}: as an int");
                Assert.True((e.TryGetInt64(out long el), el) == (t.TryGetInt64(out long tl), tl), $"{path}: as a long");
                break;
            case JsonValueKind.True:
            case JsonValueKind.False:
                Assert.Equal(e.GetBoolean(), t.GetBoolean());
                break;
        }
        // ToString of a container gives its raw text, so it is held back under the same condition
        // as above.
        if (containerText || e.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array)) Assert.Equal(e.ToString(), t.ToString());
        return n;
    }
}
