using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Skyramp.Engine.UI;

/// <summary>
/// A picture for UI images: a PNG by asset path ("Assets/Game/UI/Sprites/Coin.png"), a rectangle of it
/// in pixels (origin top-left) and a nine-slice border (left, bottom, right, top) in pixels.
/// </summary>
/// <remarks>
/// Loaded through the asset database (".png" as <see cref="UISprite"/>); the border comes from a sidecar
/// file beside the picture ("Coin.sprite": <c>{"border": [l, b, r, t]}</c>) when there is one.
/// </remarks>
public sealed class UISprite
{
    private static readonly Dictionary<string, (int w, int h)> SizeCache = new(StringComparer.Ordinal);

    public UISprite(string texturePath, Rect? rect = null, Vector4 border = default)
    {
        TexturePath = UIAssetLoaders.ToAssetPath(texturePath);
        var size = ReadSize(TexturePath);
        TextureWidth = size.w;
        TextureHeight = size.h;
        Rect = rect ?? new Rect(0, 0, size.w, size.h);
        Border = border;
    }

    /// <summary>The whole picture at <paramref name="assetPath"/>, through the asset database (cached).</summary>
    public static UISprite Load(string assetPath) => AssetDatabase.Load<UISprite>(UIAssetLoaders.ToAssetPath(assetPath));

    /// <summary>The texture file's asset path ("Assets/Game/...").</summary>
    public string TexturePath { get; }
    public int TextureWidth { get; }
    public int TextureHeight { get; }
    public Rect Rect { get; }

    /// <summary>Left, bottom, right, top border widths in pixels, for sliced drawing.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    public override string ToString() => $"UISprite({TexturePath})";

    /// <summary>Width and height from the PNG header; a missing or bad file is reported and counts as 1x1.</summary>
    private static (int w, int h) ReadSize(string assetPath)
    {
        if (SizeCache.TryGetValue(assetPath, out var s)) return s;
        s = (1, 1);
        var full = Path.Combine(Application.ContentRoot, assetPath);
        try
        {
            Span<byte> head = stackalloc byte[24];
            using (var f = File.OpenRead(full))
            {
                // A damaged header is reported where the picture is loaded; its size counts as 1x1 here.
                if (f.Read(head) == 24 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G')
                {
                    int w = BinaryPrimitives.ReadInt32BigEndian(head[16..]), h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
                    if (w is >= 1 and <= PngCheck.MaxSide && h is >= 1 and <= PngCheck.MaxSide) s = (w, h);
                }
            }
        }
        catch (IOException e)
        {
            Log.Error($"sprite {assetPath}: cannot be read ({e.Message})");
        }
        SizeCache[assetPath] = s;
        return s;
    }
}

/// <summary>A TrueType font file by asset path ("Assets/Game/Fonts/X.ttf").</summary>
public sealed class UIFont
{
    private static readonly Dictionary<string, UIFont> Cache = new(StringComparer.Ordinal);

    /// <summary>The game's font.</summary>
    public const string DefaultPath = "Assets/Game/Fonts/Quicksand-Bold.ttf";

    private UIFont(string path) => Path = path;

    /// <summary>The font file's asset path.</summary>
    public string Path { get; }

    /// <summary>The font at this path (one instance per path; known to the asset database by its path).</summary>
    public static UIFont Get(string path)
    {
        path = UIAssetLoaders.ToAssetPath(path);
        if (!Cache.TryGetValue(path, out var f))
        {
            f = new UIFont(path);
            Cache.Add(path, f);
            AssetDatabase.SetAssetPath(f, path);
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
/// so that other graphics sharing the asset are unaffected. As a file (".mat", JSON) it names its shader:
/// <c>{"shader": "UI/Gray"}</c>; a name containing "Gray" or "FlowLight" picks that kind.
/// </summary>
public sealed class UIMaterial
{
    [SerializeField] private UIShader shader;
    [SerializeField] private string name = string.Empty;
    private readonly Dictionary<int, Vector2> textureOffsets = new();

    public UIMaterial()
    {
    }

    public UIMaterial(UIShader shader, string name = "")
    {
        this.shader = shader;
        this.name = name;
    }

    public UIMaterial(UIMaterial source)
    {
        shader = source.shader;
        name = source.name;
        foreach (var kv in source.textureOffsets) textureOffsets[kv.Key] = kv.Value;
    }

    public UIShader Shader
    {
        get => shader;
        set => shader = value;
    }

    public string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    public void SetTextureOffset(int propertyId, Vector2 offset) => textureOffsets[propertyId] = offset;
    public void SetTextureOffset(string property, Vector2 offset) => SetTextureOffset(ShaderProperty.ToId(property), offset);

    public Vector2 GetTextureOffset(int propertyId) => textureOffsets.TryGetValue(propertyId, out var v) ? v : Vector2.Zero;
    public Vector2 GetTextureOffset(string property) => GetTextureOffset(ShaderProperty.ToId(property));

    public override string ToString() => $"UIMaterial({name}, {shader})";
}

/// <summary>Teaches the asset database the UI's kinds of files: pictures, fonts and UI materials.</summary>
internal static class UIAssetLoaders
{
    /// <summary>Runs when the engine assembly loads, so object trees can refer to UI assets from the start.</summary>
#pragma warning disable CA2255 // the engine registers its own asset kinds before anything is loaded
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        AssetDatabase.RegisterLoader(".png", typeof(UISprite), LoadSprite);
        AssetDatabase.RegisterLoader(".ttf", typeof(UIFont), (path, _) => UIFont.Get(path));
        AssetDatabase.RegisterLoader(".mat", typeof(UIMaterial), LoadMaterial);
    }

    /// <summary>"UI/Sprites/X.png" and "Assets/Game/UI/Sprites/X.png" both mean the asset path of the second form.</summary>
    internal static string ToAssetPath(string path)
    {
        path = AssetPath.Normalize(path);
        return path.StartsWith("Assets/", StringComparison.Ordinal) ? path : "Assets/Game/" + path;
    }

    /// <remarks>
    /// A picture is something the game can run without: a damaged PNG still makes a sprite (the renderer
    /// checks the file and draws a magenta checker for it), and a damaged ".sprite" file leaves the sprite
    /// without a nine-slice border. Both are logged.
    /// </remarks>
    private static object LoadSprite(string path, byte[] bytes)
    {
        if (PngCheck.Fault(bytes) is { } picture) Log.ErrorOnce(path, $"{path}: {picture}; a magenta checker stands in");
        var border = Vector4.Zero;
        var sidecar = Path.ChangeExtension(path, ".sprite");
        if (AssetPath.TryResolve(sidecar, out var full, out _) && File.Exists(full))
        {
            try
            {
                using var doc = JsonDocument.Parse(AssetFile.ReadAllBytes(full, sidecar));
                if (doc.RootElement.TryGetProperty("border", out var b))
                {
                    if (b.ValueKind != JsonValueKind.Array || b.GetArrayLength() != 4) throw new FormatException("border: needs four numbers (left, bottom, right, top)");
                    var read = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                    if (!FiniteNumbers.InRange(read.X) || !FiniteNumbers.InRange(read.Y) || !FiniteNumbers.InRange(read.Z) || !FiniteNumbers.InRange(read.W) || read.X < 0 || read.Y < 0 || read.Z < 0 || read.W < 0)
                        throw new FormatException("border: needs four numbers of 0 or more");
                    border = read;
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or AssetLoadException)
            {
                Log.Error($"{sidecar}: is not a valid sprite file ({e.Message}); the picture is drawn without its border");
            }
        }
        var sprite = new UISprite(path, border: border);
        return sprite;
    }

    private static object LoadMaterial(string path, byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            string shaderName = doc.RootElement.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() ?? "" : "";
            var kind = shaderName.Contains("Gray", StringComparison.OrdinalIgnoreCase) ? UIShader.Gray
                : shaderName.Contains("FlowLight", StringComparison.OrdinalIgnoreCase) ? UIShader.FlowLight
                : UIShader.Default;
            return new UIMaterial(kind, Path.GetFileNameWithoutExtension(path));
        }
        catch (JsonException e)
        {
            throw new AssetLoadException(path, "is not valid JSON: " + e.Message, e);
        }
    }
}
