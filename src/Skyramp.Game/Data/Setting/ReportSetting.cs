/*
 * SettingAsset.Read fills these strings from JSON members named as the fields and throws when a
 * saved one is null, so a loaded record has no null keys.
 */
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>Keys of the attribution service ("Setting/ReportSetting.asset").</summary>
public sealed class ReportSetting
{
    [SerializeField] private string appsFlyerDevKeyIOS = string.Empty;
    [SerializeField] private string appsFlyerDevKeyAndroid = string.Empty;
    [SerializeField] private string appsFlyerIosAppId = string.Empty;

    public string AppsFlyerDevKeyIOS => appsFlyerDevKeyIOS;
    public string AppsFlyerDevKeyAndroid => appsFlyerDevKeyAndroid;
    public string AppsFlyerIosAppId => appsFlyerIosAppId;
}
