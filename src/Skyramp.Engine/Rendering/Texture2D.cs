namespace Skyramp.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>
/// A 2D image: either a file under the content root or pixels made in code. The GPU copy is made on first
/// draw in a windowed run; headless runs never touch the GPU.
/// </summary>
public sealed class Texture2D
{
    private static readonly Dictionary<string, Texture2D> ByPath = new(StringComparer.Ordinal);
    private Color[]? pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        pixels = new Color[width * height];
    }

    private Texture2D(string path)
    {
        Path = path;
    }

    /// <summary>Asset path ("Assets/Game/...png") of file textures, confined to the content folder; empty for textures made in code.</summary>
    public string Path { get; } = string.Empty;

    public string Name { get; set; } = "Texture";
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Bumped by <see cref="Apply"/>; the GPU copy follows.</summary>
    public int Version { get; private set; }

    internal object? Gpu { get; set; }

    /// <summary>One shared texture per asset path; a path outside the content folder is refused when drawn (a stand-in shows).</summary>
    public static Texture2D FromPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (ByPath)
        {
            if (!ByPath.TryGetValue(path, out var t))
            {
                t = new Texture2D(path) { Name = System.IO.Path.GetFileNameWithoutExtension(path) };
                ByPath.Add(path, t);
            }
            return t;
        }
    }

    internal Color[]? Pixels => pixels;

    public void SetPixel(int x, int y, Color c)
    {
        if (pixels == null) throw new InvalidOperationException($"texture {Path} is read from a file and cannot be written");
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        pixels[y * Width + x] = c;
    }

    public Color GetPixel(int x, int y) =>
        pixels != null && (uint)x < (uint)Width && (uint)y < (uint)Height ? pixels[y * Width + x] : Color.Clear;

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (pixels == null) throw new InvalidOperationException($"texture {Path} is read from a file and cannot be written");
        if (colors.Length != pixels.Length) throw new ArgumentException($"expected {pixels.Length} pixels, got {colors.Length}", nameof(colors));
        colors.CopyTo(pixels);
    }

    /// <summary>Sends the pixels written so far to the GPU (on the next draw).</summary>
    public void Apply() => Version++;

    /// <summary>A 1x1 texture of one colour.</summary>
    public static Texture2D Solid(Color c)
    {
        var t = new Texture2D(1, 1) { Name = "Solid" };
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }

    public override string ToString() => Path.Length > 0 ? $"Texture2D({Path})" : $"Texture2D({Name}, {Width}x{Height})";
}
