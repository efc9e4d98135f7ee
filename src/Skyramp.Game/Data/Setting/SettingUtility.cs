using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>Loads and holds the four global settings assets for the whole program.</summary>
public static class SettingUtility
{
    public const string GameSettingPath = "Setting/GameSetting.asset";
    public const string ReportSettingPath = "Setting/ReportSetting.asset";
    public const string AdvertisementSettingPath = "Setting/AdvertisementSetting.asset";
    public const string GraphicSettingPath = "Setting/GraphicSetting.asset";

    /// <summary>Folder of the per-car settings: "Setting/Cars/" + the car table's entity name + ".asset".</summary>
    public const string CarSettingFolder = "Setting/Cars/";

    public static GameSetting? GameSetting { get; private set; }
    public static ReportSetting? ReportSetting { get; private set; }
    public static AdvertisementSetting? AdvertisementSetting { get; private set; }
    public static GraphicSetting? GraphicSetting { get; private set; }

    /// <summary>
    /// Starts the four loads at once, waits for all of them, then stores them. A missing or malformed asset
    /// ends the task with an error naming the file (and the field), and nothing is stored.
    /// </summary>
    public static async Task LoadSettingsAsync()
    {
        var game = ResourceUtility.LoadBytesAsync(GameSettingPath);
        var report = ResourceUtility.LoadBytesAsync(ReportSettingPath);
        var ad = ResourceUtility.LoadBytesAsync(AdvertisementSettingPath);
        var graphic = ResourceUtility.LoadBytesAsync(GraphicSettingPath);
        await GameTask.WhenAll(game, report, ad, graphic);

        var gameSetting = SettingAsset.Read<GameSetting>(game.Result, GameSettingPath);
        var reportSetting = SettingAsset.Read<ReportSetting>(report.Result, ReportSettingPath);
        var adSetting = SettingAsset.Read<AdvertisementSetting>(ad.Result, AdvertisementSettingPath);
        var graphicSetting = SettingAsset.Read<GraphicSetting>(graphic.Result, GraphicSettingPath);
        GameSetting = gameSetting;
        ReportSetting = reportSetting;
        AdvertisementSetting = adSetting;
        GraphicSetting = graphicSetting;
    }

    /// <summary>Loads the setting of a car by its entity name (see <see cref="CarSettingFolder"/>).</summary>
    public static async Task<CarSetting> LoadCarSettingAsync(string carEntityName)
    {
        var path = CarSettingFolder + carEntityName + ".asset";
        var bytes = await ResourceUtility.LoadBytesAsync(path);
        return SettingAsset.Read<CarSetting>(bytes, path);
    }

    /// <summary>Sets the held settings directly (tests, tools).</summary>
    internal static void Set(GameSetting? game, ReportSetting? report = null, AdvertisementSetting? ad = null, GraphicSetting? graphic = null)
    {
        GameSetting = game;
        ReportSetting = report;
        AdvertisementSetting = ad;
        GraphicSetting = graphic;
    }
}
