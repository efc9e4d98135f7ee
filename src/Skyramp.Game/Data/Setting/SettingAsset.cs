using System.Text;
using System.Text.Json;

namespace Skyramp.Game;

/// <summary>A settings asset that cannot be read into its record; names the file and the field.</summary>
public sealed class SettingFormatException : Exception, Skyramp.Engine.IFileFault
{
    public SettingFormatException(string file, string field, string fault)
        : base($"{file}: field '{field}': {fault}")
    {
        File = file;
        Field = field;
    }

    public string File { get; }
    public string Field { get; }

    string Skyramp.Engine.IFileFault.FaultFile => File;
}

/// <summary>A settings record that can tell whether its values hold together after loading.</summary>
internal interface ICheckedSetting
{
    /// <summary>The first field whose value the game cannot run with, and why; null when all is well.</summary>
    (string field, string fault)? Check();
}

/// <summary>Reads and writes settings assets: one JSON object per asset, members named as the record's fields.</summary>
public static class SettingAsset
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Reads <paramref name="bytes"/> of the asset <paramref name="file"/> into a new <typeparamref name="T"/>.</summary>
    /// <exception cref="SettingFormatException">the JSON is malformed, a member is unknown or of the wrong type, or a value is unusable.</exception>
    public static T Read<T>(byte[] bytes, string file) where T : class
    {
        ArgumentNullException.ThrowIfNull(bytes);
        T? value;
        try
        {
            var span = bytes.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            StrictUtf8.GetCharCount(span); // reject broken UTF-8 with a clear message
            value = JsonSerializer.Deserialize<T>(span, FieldJson.Strict);
        }
        catch (DecoderFallbackException)
        {
            throw new SettingFormatException(file, "(file)", "not valid UTF-8 text");
        }
        catch (JsonException e)
        {
            throw new SettingFormatException(file, FieldOf(e), Reason(e));
        }
        if (value == null) throw new SettingFormatException(file, "(file)", $"holds null instead of a {typeof(T).Name}");

        foreach (var f in FieldJson.SavedFields(typeof(T)))
        {
            if (!f.FieldType.IsValueType && f.GetValue(value) == null)
                throw new SettingFormatException(file, f.Name, "is null");
        }
        if (value is ICheckedSetting checkedSetting && checkedSetting.Check() is { } bad)
            throw new SettingFormatException(file, bad.field, bad.fault);
        return value;
    }

    /// <summary>The asset text of a record (indented, members in declaration order).</summary>
    public static string ToJson<T>(T value) where T : class => JsonSerializer.Serialize(value, FieldJson.Strict) + "\n";

    private static string FieldOf(JsonException e)
    {
        var path = e.Path;
        if (string.IsNullOrEmpty(path) || path == "$")
        {
            // An unknown member is reported at the object; its name is in the message.
            var m = e.Message;
            int a = m.IndexOf('\'');
            int b = a >= 0 ? m.IndexOf('\'', a + 1) : -1;
            return b > a ? m.Substring(a + 1, b - a - 1) : "(file)";
        }
        return path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path;
    }

    private static string Reason(JsonException e)
    {
        var m = e.Message;
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        if (e.LineNumber is { } line) m += $" (line {line + 1})";
        return m;
    }
}
