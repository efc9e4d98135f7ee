using System.Buffers.Binary;
using System.Numerics;

namespace Skyramp.Engine.UI;

/// <summary>
/// A picture for UI images: a PNG under the content folder (path relative to "Assets/Game/"), a
/// rectangle of it in pixels and a nine-slice border (left, bottom, right, top) in pixels.
/// </summary>
public sealed class UISprite
{
    private static readonly Dictionary<string, (int w, int h)> SizeCache = new(StringComparer.Ordinal);

    public UISprite(string texturePath, Rect? rect = null, Vector4 border = default)
    {
        TexturePath = texturePath;
        var size = ReadSize(texturePath);
        TextureWidth = size.w;
        TextureHeight = size.h;
        Rect = rect ?? new Rect(0, 0, size.w, size.h);
        Border = border;
    }

    /// <summary>The texture file relative to "Assets/Game/".</summary>
    public string TexturePath { get; }
    public int TextureWidth { get; }
    public int TextureHeight { get; }
    public Rect Rect { get; }

    /// <summary>Left, bottom, right, top border widths in pixels, for sliced drawing.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    public override string ToString() => $"UISprite({TexturePath})";

    /// <summary>Width and height from the PNG header; a missing or bad file is reported and counts as 1x1.</summary>
    private static (int w, int h) ReadSize(string path)
    {
        if (SizeCache.TryGetValue(path, out var s)) return s;
        s = (1, 1);
        var full = Path.Combine(Application.ContentRoot, "Assets", "Game", path);
        try
        {
            Span<byte> head = stackalloc byte[24];
            using (var f = File.OpenRead(full))
            {
                if (f.Read(head) == 24 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G')
                    s = (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
                else Log.Error($"sprite {full}: not a PNG file");
            }
        }
        catch (IOException e)
        {
            Log.Error($"sprite {full}: cannot be read ({e.Message})");
        }
        SizeCache[path] = s;
        return s;
    }
}

/// <summary>A TrueType font file under the content folder (path relative to "Assets/Game/").</summary>
public sealed class UIFont
{
    private static readonly Dictionary<string, UIFont> Cache = new(StringComparer.Ordinal);

    /// <summary>The game's font.</summary>
    public const string DefaultPath = "Fonts/Quicksand-Bold.ttf";

    private UIFont(string path) => Path = path;

    public string Path { get; }

    public static UIFont Get(string path)
    {
        if (!Cache.TryGetValue(path, out var f))
        {
            f = new UIFont(path);
            Cache.Add(path, f);
        }
        return f;
    }

    public static UIFont Default => Get(DefaultPath);

    public override string ToString() => $"UIFont({Path})";
}

/// <summary>What a UI material does to the graphic it is assigned to.</summary>
public enum UIShader
{
    /// <summary>Texture times colour.</summary>
    Default,
    /// <summary>Texture times colour, then turned to its gray luminance.</summary>
    Gray,
    /// <summary>Texture times colour with a band of light whose position is the "_LightTexture" offset.</summary>
    FlowLight,
}

/// <summary>
/// A material for UI graphics: a shader kind and a few properties. Copy it before animating a property
/// so that other graphics sharing the asset are unaffected.
/// </summary>
public sealed class UIMaterial
{
    private readonly Dictionary<int, Vector2> textureOffsets = new();

    public UIMaterial(UIShader shader, string name = "")
    {
        Shader = shader;
        Name = name;
    }

    public UIMaterial(UIMaterial source)
    {
        Shader = source.Shader;
        Name = source.Name;
        foreach (var kv in source.textureOffsets) textureOffsets[kv.Key] = kv.Value;
    }

    public UIShader Shader { get; set; }
    public string Name { get; set; }

    public void SetTextureOffset(int propertyId, Vector2 offset) => textureOffsets[propertyId] = offset;
    public void SetTextureOffset(string property, Vector2 offset) => SetTextureOffset(ShaderProperty.ToId(property), offset);

    public Vector2 GetTextureOffset(int propertyId) => textureOffsets.TryGetValue(propertyId, out var v) ? v : Vector2.Zero;
    public Vector2 GetTextureOffset(string property) => GetTextureOffset(ShaderProperty.ToId(property));

    public override string ToString() => $"UIMaterial({Name}, {Shader})";
}
