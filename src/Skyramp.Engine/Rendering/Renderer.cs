using System.Numerics;

namespace Skyramp.Engine;

/// <summary>
/// Base of everything the frame renderer draws. A renderer is drawn while it is enabled and its object is
/// active; its materials are shared until <see cref="Material"/> is read or written, which gives this
/// renderer its own copy. Per-renderer overrides ("_Tint", "_Color", "_MainTex_ST") change only this
/// renderer and leave the shared material alone.
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] private Material?[] sharedMaterials = new Material?[1];
    [NonSerialized] private bool ownsMaterials;
    [NonSerialized] private PropertyOverrides overrides;
    [NonSerialized] internal int registryIndex = -1;

    public bool CastShadows = true;
    public bool ReceiveShadows = true;

    /// <summary>Transparent renderers are sorted by this first, then back to front.</summary>
    public int SortingOrder;

    /// <summary>Under a UI canvas: drawn by the canvas in screen space instead of the 3D view.</summary>
    public bool IsOnCanvas()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<UI.Canvas>() != null) return true;
        return false;
    }

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = new Material?[1];
            sharedMaterials[0] = value;
            ownsMaterials = false;
        }
    }

    /// <summary>This renderer's own material: the first access copies the shared one.</summary>
    public Material? Material
    {
        get
        {
            MakeMaterialsOwn();
            return SharedMaterial;
        }
        set
        {
            SharedMaterial = value;
            ownsMaterials = true;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set
        {
            sharedMaterials = value == null ? new Material?[1] : (Material?[])value.Clone();
            ownsMaterials = false;
        }
    }

    /// <summary>This renderer's own materials (copies of the shared ones on first access).</summary>
    public Material?[] Materials
    {
        get
        {
            MakeMaterialsOwn();
            return (Material?[])sharedMaterials.Clone();
        }
        set
        {
            sharedMaterials = value == null ? new Material?[1] : (Material?[])value.Clone();
            ownsMaterials = true;
        }
    }

    private void MakeMaterialsOwn()
    {
        if (ownsMaterials) return;
        ownsMaterials = true;
        for (int i = 0; i < sharedMaterials.Length; i++)
        {
            var m = sharedMaterials[i];
            if (m != null) sharedMaterials[i] = new Material(m) { Name = m.Name + " (Instance)" };
        }
    }

    internal Material? MaterialAt(int index) => (uint)index < (uint)sharedMaterials.Length ? sharedMaterials[index] : null;
    internal int MaterialCount => sharedMaterials.Length;

    // ---- per-renderer overrides ----

    public void SetPropertyOverride(int id, Color value)
    {
        if (id == Material.TintId) { overrides.Tint = value; overrides.HasTint = true; }
        else if (id == Material.ColorId) { overrides.Color = value; overrides.HasColor = true; }
        else throw new ArgumentException($"property '{ShaderProperty.NameOf(id)}' cannot be overridden per renderer as a colour", nameof(id));
        overrides.Version++;
    }

    public void SetPropertyOverride(string name, Color value) => SetPropertyOverride(ShaderProperty.ToId(name), value);

    public void SetPropertyOverride(int id, Vector4 value)
    {
        if (id == Material.MainTexStId) { overrides.MainTexST = value; overrides.HasMainTexST = true; }
        else if (id == Material.TintId) SetPropertyOverride(id, new Color(value.X, value.Y, value.Z, value.W));
        else if (id == Material.ColorId) SetPropertyOverride(id, new Color(value.X, value.Y, value.Z, value.W));
        else throw new ArgumentException($"property '{ShaderProperty.NameOf(id)}' cannot be overridden per renderer as a vector", nameof(id));
        overrides.Version++;
    }

    public void SetPropertyOverride(string name, Vector4 value) => SetPropertyOverride(ShaderProperty.ToId(name), value);

    public bool HasPropertyOverrides => overrides.HasTint || overrides.HasColor || overrides.HasMainTexST;

    public void ClearPropertyOverrides()
    {
        int v = overrides.Version + 1;
        overrides = default;
        overrides.Version = v;
    }

    /// <summary>The colour this renderer draws with: material colour times tint, with any overrides applied.</summary>
    public Color GetEffectiveColor(int materialIndex = 0)
    {
        var m = MaterialAt(materialIndex);
        var c = overrides.HasColor ? overrides.Color : m?.Color ?? Color.White;
        var t = overrides.HasTint ? overrides.Tint : m?.Tint ?? Color.White;
        return c * t;
    }

    /// <summary>The main texture scale and offset this renderer draws with.</summary>
    public Vector4 GetEffectiveMainTexST(int materialIndex = 0) =>
        overrides.HasMainTexST ? overrides.MainTexST : MaterialAt(materialIndex)?.MainTextureST ?? new Vector4(1, 1, 0, 0);

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    protected override void OnEnable() => RenderRegistry.Add(this);
    protected override void OnDisable() => RenderRegistry.Remove(this);

    private struct PropertyOverrides
    {
        public Color Tint, Color;
        public Vector4 MainTexST;
        public bool HasTint, HasColor, HasMainTexST;
        public int Version;
    }
}

/// <summary>Every renderer, camera and light that is currently drawn; kept by their enable and disable.</summary>
internal static class RenderRegistry
{
    public static readonly List<Renderer> Renderers = new(512);
    public static readonly List<Camera> Cameras = new(4);
    public static readonly List<Light> Lights = new(2);

    /// <summary>Forgets everything registered by an earlier host (objects of other worlds are never drawn).</summary>
    public static void Reset()
    {
        foreach (var r in Renderers) r.registryIndex = -1;
        Renderers.Clear();
        Cameras.Clear();
        Lights.Clear();
    }

    public static void Add(Renderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = Renderers.Count;
        Renderers.Add(r);
    }

    public static void Remove(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0) return;
        int last = Renderers.Count - 1;
        if (i != last)
        {
            Renderers[i] = Renderers[last];
            Renderers[i].registryIndex = i;
        }
        Renderers.RemoveAt(last);
        r.registryIndex = -1;
    }
}
