using System.Numerics;

namespace Skyramp.Engine;

/// <summary>The shaders a material can use.</summary>
public static class ShaderNames
{
    /// <summary>Directional light, hemisphere ambient, shadows and fog (the default).</summary>
    public const string Lit = "Lit";

    /// <summary>Colour and texture only: no light, no fog (sky props, glows).</summary>
    public const string Unlit = "Unlit";

    /// <summary>Billboards of particles, trails and sprites: vertex colour times texture, alpha blended.</summary>
    public const string Particles = "Particles";

    /// <summary>Like <see cref="Particles"/> but added to what is behind (fire, sparks).</summary>
    public const string ParticlesAdditive = "ParticlesAdditive";

    /// <summary>Full-screen directional blur; "_BlurWidth" (UV units) along "_Direction" (a 2D vector).</summary>
    public const string DirectionalBlur = "DirectionalBlur";
}

/// <summary>
/// Surface settings shared by every renderer that uses it: a shader, the main colour, a texture with scale
/// and offset, a tint, a transparent flag and any further named properties. Materials are plain data; the
/// renderer reads them each frame. Per-renderer changes go through <see cref="MeshRenderer.SetPropertyOverride(int, Color)"/>
/// (shared material untouched) or <see cref="MeshRenderer.Material"/> (the renderer's own copy).
/// </summary>
public sealed class Material
{
    public static readonly int ColorId = ShaderProperty.ToId("_Color");
    public static readonly int TintId = ShaderProperty.ToId("_Tint");
    public static readonly int MainTexId = ShaderProperty.ToId("_MainTex");
    public static readonly int MainTexStId = ShaderProperty.ToId("_MainTex_ST");
    public static readonly int BlurWidthId = ShaderProperty.ToId("_BlurWidth");
    public static readonly int DirectionId = ShaderProperty.ToId("_Direction");
    public static readonly int EmissionId = ShaderProperty.ToId("_Emission");

    private static int nextId;

    // Saved state: plain fields so the asset files and the object-tree serializer can write them.
    public string Name = "Material";
    public string Shader = ShaderNames.Lit;
    public Color Color = Color.White;
    public Color Tint = Color.White;

    /// <summary>Path of the main texture under the content root (empty: none); resolved on first use.</summary>
    public string TexturePath = string.Empty;

    public Vector2 MainTextureScale = Vector2.One;
    public Vector2 MainTextureOffset = Vector2.Zero;
    public bool Transparent;

    /// <summary>Faceted shading from screen derivatives, whatever the mesh's normals say.</summary>
    public bool FlatShading;

    /// <summary>Casts a shadow (opaque lit materials only).</summary>
    public bool CastShadows = true;

    /// <summary>Draw order among transparent materials; higher is later.</summary>
    public int RenderQueue;

    [NonSerialized] private Texture2D? mainTexture;
    [NonSerialized] private string? validatedShader;
    [NonSerialized] private Dictionary<int, Vector4>? vectors;
    [NonSerialized] private Dictionary<int, float>? floats;
    [NonSerialized] private Dictionary<int, Texture2D?>? textures;

    public Material()
    {
        InstanceId = Interlocked.Increment(ref nextId);
    }

    public Material(string shader) : this()
    {
        Shader = shader;
    }

    /// <summary>A copy of every property of <paramref name="source"/>.</summary>
    public Material(Material source) : this()
    {
        ArgumentNullException.ThrowIfNull(source);
        CopyPropertiesFrom(source);
    }

    /// <summary>Unique for the process; draw batching groups by it.</summary>
    [NonSerialized] public readonly int InstanceId;

    public Texture2D? MainTexture
    {
        get
        {
            if (mainTexture == null && TexturePath.Length > 0) mainTexture = Texture2D.FromPath(TexturePath);
            return mainTexture;
        }
        set
        {
            mainTexture = value;
            TexturePath = value?.Path ?? string.Empty;
        }
    }

    /// <summary>Main texture scale (xy) and offset (zw), as "_MainTex_ST".</summary>
    public Vector4 MainTextureST
    {
        get => new(MainTextureScale.X, MainTextureScale.Y, MainTextureOffset.X, MainTextureOffset.Y);
        set
        {
            MainTextureScale = new Vector2(value.X, value.Y);
            MainTextureOffset = new Vector2(value.Z, value.W);
        }
    }

    public void CopyPropertiesFrom(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        Color = source.Color;
        Tint = source.Tint;
        TexturePath = source.TexturePath;
        mainTexture = source.mainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        Transparent = source.Transparent;
        FlatShading = source.FlatShading;
        CastShadows = source.CastShadows;
        RenderQueue = source.RenderQueue;
        vectors = source.vectors == null ? null : new Dictionary<int, Vector4>(source.vectors);
        floats = source.floats == null ? null : new Dictionary<int, float>(source.floats);
        textures = source.textures == null ? null : new Dictionary<int, Texture2D?>(source.textures);
    }

    public bool HasProperty(int id) =>
        id == ColorId || id == TintId || id == MainTexId || id == MainTexStId ||
        (vectors?.ContainsKey(id) ?? false) || (floats?.ContainsKey(id) ?? false) || (textures?.ContainsKey(id) ?? false);

    public bool HasProperty(string name) => HasProperty(ShaderProperty.ToId(name));

    public void SetColor(int id, Color value)
    {
        if (id == ColorId) Color = value;
        else if (id == TintId) Tint = value;
        else (vectors ??= new())[id] = value.ToVector4();
    }

    public void SetColor(string name, Color value) => SetColor(ShaderProperty.ToId(name), value);

    public Color GetColor(int id)
    {
        if (id == ColorId) return Color;
        if (id == TintId) return Tint;
        if (vectors != null && vectors.TryGetValue(id, out var v)) return new Color(v.X, v.Y, v.Z, v.W);
        return Color.Clear;
    }

    public Color GetColor(string name) => GetColor(ShaderProperty.ToId(name));

    public void SetVector(int id, Vector4 value)
    {
        if (id == MainTexStId) MainTextureST = value;
        else if (id == ColorId) Color = new Color(value.X, value.Y, value.Z, value.W);
        else if (id == TintId) Tint = new Color(value.X, value.Y, value.Z, value.W);
        else (vectors ??= new())[id] = value;
    }

    public void SetVector(string name, Vector4 value) => SetVector(ShaderProperty.ToId(name), value);

    public Vector4 GetVector(int id)
    {
        if (id == MainTexStId) return MainTextureST;
        if (id == ColorId) return Color.ToVector4();
        if (id == TintId) return Tint.ToVector4();
        return vectors != null && vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;
    }

    public Vector4 GetVector(string name) => GetVector(ShaderProperty.ToId(name));

    public void SetFloat(int id, float value) => (floats ??= new())[id] = value;
    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);
    public float GetFloat(int id) => floats != null && floats.TryGetValue(id, out var f) ? f : 0f;
    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));

    public void SetTexture(int id, Texture2D? value)
    {
        if (id == MainTexId) MainTexture = value;
        else (textures ??= new())[id] = value;
    }

    public void SetTexture(string name, Texture2D? value) => SetTexture(ShaderProperty.ToId(name), value);

    public Texture2D? GetTexture(int id)
    {
        if (id == MainTexId) return MainTexture;
        return textures != null && textures.TryGetValue(id, out var t) ? t : null;
    }

    public Texture2D? GetTexture(string name) => GetTexture(ShaderProperty.ToId(name));

    /// <summary>
    /// The directional blur post effect: "_Direction" gives the smear's direction on screen and, by its length, its
    /// extent in parts of the view (at most <see cref="FrameRenderer.MaxBlurExtent"/>); "_BlurWidth" (0..1) scales it.
    /// </summary>
    public static Material CreateDirectionalBlur(float width = 0f, Vector2? direction = null)
    {
        var m = new Material(ShaderNames.DirectionalBlur) { Name = "DirectionalBlur" };
        m.SetFloat(BlurWidthId, width);
        var d = direction ?? new Vector2(0, 1);
        m.SetVector(DirectionId, new Vector4(d.X, d.Y, 0, 0));
        return m;
    }

    /// <summary>Reports a shader name this renderer does not have, once per name set (it is drawn lit).</summary>
    internal void ReportUnknownShaderOnce()
    {
        if (ReferenceEquals(validatedShader, Shader)) return;
        validatedShader = Shader;
        bool known = Shader is ShaderNames.Lit or ShaderNames.Unlit or ShaderNames.Particles or ShaderNames.ParticlesAdditive or ShaderNames.DirectionalBlur;
        if (!known) Log.Error($"material '{Name}': unknown shader '{Shader}' (known: Lit, Unlit, Particles, ParticlesAdditive, DirectionalBlur); drawn as Lit");
    }

    public override string ToString() => $"Material({Name}, {Shader})";
}
