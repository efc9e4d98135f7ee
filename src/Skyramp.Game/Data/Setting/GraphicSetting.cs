/*
 * SettingAsset.Read fills the private fields from JSON members of the same names, so renaming a
 * field changes the asset format.
 */
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>Frame-rate thresholds of the quality levels ("Setting/GraphicSetting.asset").</summary>
public sealed class GraphicSetting
{
    [SerializeField] private int lowQualityRequireFPS = 30;
    [SerializeField] private int mediumQualityRequireFPS = 45;

    public int LowQualityRequireFps => lowQualityRequireFPS;
    public int MediumQualityRequireFps => mediumQualityRequireFPS;
}
