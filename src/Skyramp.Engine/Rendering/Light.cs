using System.Numerics;

namespace Skyramp.Engine;

public enum LightShadows
{
    None,
    Soft,
}

/// <summary>The directional light (the sun): it shines along its transform's forward.</summary>
public sealed class Light : Behaviour
{
    public Color Color = new(1f, 0.96f, 0.88f);
    public float Intensity = 0.9f;
    public LightShadows Shadows = LightShadows.Soft;

    /// <summary>How dark a full shadow is (0: none, 1: only ambient light left).</summary>
    public float ShadowStrength = 0.85f;

    /// <summary>The light used for drawing: the first enabled one.</summary>
    public static Light? Main => RenderRegistry.Lights.Count > 0 ? RenderRegistry.Lights[0] : null;

    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => RenderRegistry.Lights.Add(this);
    protected override void OnDisable() => RenderRegistry.Lights.Remove(this);
}

/// <summary>Scene-wide look: ambient hemisphere colours, fog and the sky gradient.</summary>
public static class RenderSettings
{
    /// <summary>Ambient light from above (lit surfaces facing up get this).</summary>
    public static Color AmbientSkyColor = new(0.50f, 0.56f, 0.68f);

    /// <summary>Ambient light from below (surfaces facing down get this).</summary>
    public static Color AmbientGroundColor = new(0.32f, 0.29f, 0.27f);

    public static float AmbientIntensity = 1f;

    public static bool Fog = true;

    /// <summary>Exponential squared fog density per metre.</summary>
    public static float FogDensity = 0.0045f;

    /// <summary>The fog colour; the sky's horizon blends into it.</summary>
    public static Color FogColor = new(0.80f, 0.89f, 0.98f);

    public static Color SkyTopColor = new(0.36f, 0.62f, 0.95f);
    public static Color SkyHorizonColor = new(0.80f, 0.89f, 0.98f);

    /// <summary>Colour beside the camera's viewport on a window wider than it.</summary>
    public static Color BackgroundColor = new(0.13f, 0.16f, 0.24f);

    /// <summary>A font file (TTF or OTF, absolute or under the content root) for world-space text;
    /// raylib's built-in font when empty. Read when the renderer starts.</summary>
    public static string WorldTextFontPath = string.Empty;

    /// <summary>Half size in metres of the square around the view that casts shadows.</summary>
    public static float ShadowDistance = 24f;

    /// <summary>Puts every setting back to the defaults (a new host does this).</summary>
    public static void Reset()
    {
        AmbientSkyColor = new(0.50f, 0.56f, 0.68f);
        AmbientGroundColor = new(0.32f, 0.29f, 0.27f);
        AmbientIntensity = 1f;
        Fog = true;
        FogDensity = 0.0045f;
        FogColor = new(0.80f, 0.89f, 0.98f);
        SkyTopColor = new(0.36f, 0.62f, 0.95f);
        SkyHorizonColor = new(0.80f, 0.89f, 0.98f);
        BackgroundColor = new(0.13f, 0.16f, 0.24f);
        ShadowDistance = 24f;
    }
}
