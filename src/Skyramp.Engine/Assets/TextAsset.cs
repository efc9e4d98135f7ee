using System.Text;

namespace Skyramp.Engine;

/// <summary>The raw bytes of an asset, with its text read as UTF-8 (a leading byte-order mark is skipped).</summary>
public sealed class TextAsset
{
    private string? text;

    public TextAsset(byte[] bytes, string name = "")
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
    }

    public string Name { get; }
    public byte[] Bytes { get; }

    public string Text => text ??= DecodeUtf8(Bytes);

    private static string DecodeUtf8(byte[] b)
    {
        var span = b.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => Text;
}
