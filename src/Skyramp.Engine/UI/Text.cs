namespace Skyramp.Engine.UI;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A line or block of text in the game font. The characters live in a buffer that is reused, so setting
/// numbers or short strings every frame allocates nothing (<see cref="SetNumber"/>, <see cref="SetText(ReadOnlySpan{char})"/>).
/// </summary>
public class Text : Graphic
{
    [SerializeField] private string text = string.Empty;

    /// <summary>The font file; null means the game font.</summary>
    public UIFont? font;

    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize = 48;

    public TextAnchor alignment = TextAnchor.MiddleCenter;

    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool wrap = true;

    /// <summary>Multiplies the line height.</summary>
    public float lineSpacing = 1f;

    /// <summary>Extra space between characters in canvas units.</summary>
    public float characterSpacing;

    /// <summary>An outline or shadow colour drawn under the text; transparent for none.</summary>
    public Color shadowColor = Color.Clear;

    /// <summary>Offset of the shadow in canvas units (x right, y up).</summary>
    public System.Numerics.Vector2 shadowOffset = new(0, -4);

    private char[] buffer = new char[32];
    private int length;
    private bool stringStale;

    protected override void Awake()
    {
        if (length == 0 && text.Length > 0) CopyIn(text);
    }

    /// <summary>The text as a string (made on demand when the buffer was written directly).</summary>
    public string Value
    {
        get
        {
            if (stringStale)
            {
                text = new string(buffer, 0, length);
                stringStale = false;
            }
            return text;
        }
        set
        {
            value ??= string.Empty;
            if (!stringStale && ReferenceEquals(value, text) && length == value.Length) return;
            text = value;
            stringStale = false;
            CopyIn(value);
        }
    }

    /// <summary>The characters to draw (valid until the next change).</summary>
    public ReadOnlySpan<char> Chars
    {
        get
        {
            if (length == 0 && text.Length > 0 && !stringStale) CopyIn(text);
            return new ReadOnlySpan<char>(buffer, 0, length);
        }
    }

    /// <summary>Sets the text from characters without making a string.</summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(new ReadOnlySpan<char>(buffer, 0, length))) return;
        CopyIn(chars);
        stringStale = true;
    }

    /// <summary>Sets the text to a whole number written in invariant digits, without allocating.</summary>
    public void SetNumber(long value) => SetNumber(value, default, default);

    /// <summary>Sets the text to prefix + number + suffix, without allocating.</summary>
    public void SetNumber(long value, ReadOnlySpan<char> prefix, ReadOnlySpan<char> suffix)
    {
        Span<char> tmp = stackalloc char[prefix.Length + 21 + suffix.Length];
        prefix.CopyTo(tmp);
        value.TryFormat(tmp[prefix.Length..], out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        suffix.CopyTo(tmp[(prefix.Length + n)..]);
        SetText(tmp[..(prefix.Length + n + suffix.Length)]);
    }

    private void CopyIn(ReadOnlySpan<char> chars)
    {
        if (buffer.Length < chars.Length) buffer = new char[Math.Max(chars.Length, buffer.Length * 2)];
        chars.CopyTo(buffer);
        length = chars.Length;
    }

    internal override void Draw(UIDrawer drawer, float alpha) => drawer.DrawText(this, alpha);
}
