using System.Text;
using System.Text.Json.Nodes;
using Skyramp.Game;

namespace Skyramp.Content;

/// <summary>
/// Writes the settings assets: the four global ones under "Setting/" and one car setting per car under
/// "Setting/Cars/". Each starts from the record's construction values; the changes below are the shipped
/// tuning, and every asset is read back through the game's own reader before it is written.
/// </summary>
public sealed class DataSettings : IContentGenerator
{
    public void Write(string root)
    {
        foreach (var (path, text) in Build())
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text, new UTF8Encoding(false));
        }
    }

    /// <summary>Asset paths below the content root with their text.</summary>
    internal static IEnumerable<(string path, string text)> Build()
    {
        yield return Asset<GameSetting>(SettingUtility.GameSettingPath, new JsonObject
        {
            // Beyond the engine table the upward boost would shrink by 1 m/s per upgrade, so upgrading
            // past it would shorten the jump; 0 holds the last row's boost instead.
            ["engineUpVelocityDecrease"] = 0,
            // Desktop sessions are longer and fewer than phone sessions: the next car comes within an evening.
            ["unlockNewCarIntervalSeconds"] = 7200,
            // A run pays 4 % of the coins gained in flight, and the tank holds 0.3 s of nitrogen before the
            // boost card adds to it: a player who keeps the finger down through the flight then reaches map 2
            // after about five runs and map 12 after about 210 (the career simulator, cheapest policy, eight
            // careers of 300 runs; the README has the table).
            ["evaluationCoinMultiplier"] = 0.04,
            ["nitrogenDefaultTime"] = 0.3,
            // A wreck may tumble over the field for half a minute; 25 s after the launch it blows up where it
            // is, so no run lasts much beyond 35 s from the first touch.
            ["gameEndMaxSecondsAfterLaunch"] = 25,
        });
        yield return Asset<ReportSetting>(SettingUtility.ReportSettingPath, new JsonObject());
        yield return Asset<AdvertisementSetting>(SettingUtility.AdvertisementSettingPath, new JsonObject
        {
            // Unit ids of the desktop's local ad network; deployment configuration, not secrets.
            ["key"] = "local",
            ["androidInterstitialKey"] = "local-interstitial",
            ["androidRewardKey"] = "local-rewarded",
            ["androidBannerKey"] = "local-banner",
            ["iosInterstitialKey"] = "local-ios-interstitial",
            ["iosRewardKey"] = "local-ios-rewarded",
            ["iosBannerKey"] = "local-ios-banner",
        });
        yield return Asset<GraphicSetting>(SettingUtility.GraphicSettingPath, new JsonObject());
        foreach (var car in DataDesign.Cars)
            yield return Asset<CarSetting>(SettingUtility.CarSettingFolder + car.Entity + ".asset", CarTuning(car));
    }

    /// <summary>Wind torque per weight point, newton-metres.</summary>
    private const float WindTorque = 160f;

    /// <summary>
    /// A car's tuning: pull and brakes from its design (its acceleration, mass, wheels and drive), heavier
    /// cars keep their parts longer. Every car sheds one to three parts in a hard crash (the construction
    /// values shed none).
    /// </summary>
    private static JsonObject CarTuning(DataDesign.Car car) => new()
    {
        ["throttle"] = CarDesigns.For(car.Entity).Throttle,
        ["brake"] = CarDesigns.For(car.Entity).Brake,
        ["dropPartMinCountByCollide"] = 1,
        ["dropPartMaxCountByCollide"] = car.Weight >= 9 ? 2 : 3,
        ["dropPartMinCollideSpeed"] = 6 + 0.5f * car.Weight,
        // Parts within reach of a contact drop, and hard hits dent a hand's width deep around it.
        ["dropPartMaxDistanceToCollisionCenter"] = 1.6f,
        ["collideMeshDeformMinCollideSpeed"] = 6,
        ["collideMeshDeformRadius"] = 0.7f,
        ["collideMeshDeformMaxReplacement"] = 0.22f,
        // Impacts add spin only up to about a turn a second: beyond it a tumbling car looks like a spinning top.
        ["maxAngularSpeed"] = 7,
        // The wind tips the car nose down in flight (a front flip if it flies long enough); nitrogen held
        // in the air pulls the nose up the other way. Heavier cars turn slower.
        ["windTorqueForce"] = new JsonArray(WindTorque * car.Weight, 0, 0),
        ["windTorqueForceWhenNitrogenEnable"] = new JsonArray(-2.5f * WindTorque * car.Weight, 0, 0),
    };

    private static (string path, string text) Asset<T>(string path, JsonObject changes) where T : class, new()
    {
        var node = JsonNode.Parse(SettingAsset.ToJson(new T()))!.AsObject();
        foreach (var (name, value) in changes)
        {
            if (!node.ContainsKey(name)) throw new InvalidOperationException($"{path}: {typeof(T).Name} has no field '{name}'");
            node[name] = value?.DeepClone();
        }
        var text = node.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }).Replace("\r\n", "\n") + "\n";
        SettingAsset.Read<T>(Encoding.UTF8.GetBytes(text), path); // fails the tool on a bad value
        return (path, text);
    }
}
