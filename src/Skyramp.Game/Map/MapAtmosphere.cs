/*
 * Copies its colours and fog density into the global RenderSettings each time it is enabled,
 * replacing the values set there before.
 */
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>The sky, fog and ambient light of a map, applied when the map's scene comes alive.</summary>
public class MapAtmosphere : MonoBehaviour
{
    public Color skyTopColor = new(0.36f, 0.62f, 0.95f);
    public Color skyHorizonColor = new(0.80f, 0.89f, 0.98f);
    public Color ambientSkyColor = new(0.50f, 0.56f, 0.68f);
    public Color ambientGroundColor = new(0.32f, 0.29f, 0.27f);
    public float fogDensity = 0.0035f;

    protected override void OnEnable()
    {
        RenderSettings.SkyTopColor = skyTopColor;
        RenderSettings.SkyHorizonColor = skyHorizonColor;
        // Fog shares the horizon colour, so distant ground fades into the sky without a visible
        // edge.
        RenderSettings.FogColor = skyHorizonColor;
        RenderSettings.FogDensity = fogDensity;
        // A density of zero or less turns fog off.
        RenderSettings.Fog = fogDensity > 0;
        RenderSettings.AmbientSkyColor = ambientSkyColor;
        RenderSettings.AmbientGroundColor = ambientGroundColor;
    }
}
