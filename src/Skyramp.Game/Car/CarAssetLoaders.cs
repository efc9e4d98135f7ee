using System.Runtime.CompilerServices;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// Car assets refer to their <see cref="CarSetting"/> by path; the setting is read with the settings reader
/// (saved private fields, value checks), so the asset database gets a loader for it as soon as the game's
/// code is in use, before any car asset is parsed.
/// </summary>
internal static class CarAssetLoaders
{
#pragma warning disable CA2255 // the loader must exist before the first car asset is read, whoever reads it
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() =>
        AssetDatabase.RegisterLoader(".asset", typeof(CarSetting), static (path, bytes) => SettingAsset.Read<CarSetting>(bytes, path));
}
