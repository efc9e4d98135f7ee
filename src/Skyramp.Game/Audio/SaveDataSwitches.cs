using System.Reflection;

namespace Skyramp.Game;

/// <summary>
/// Reads the player's sound and vibration switches from the save data system when it has them. They are
/// looked up by name once, so the sound layer builds and runs against save data systems with or without
/// them; callers fall back on the last status event they saw.
/// </summary>
internal static class SaveDataSwitches
{
    private static readonly Func<GameDataSystem, bool>? SoundGetter = Getter("IsSoundEnabled");
    private static readonly Func<GameDataSystem, bool>? VibrationGetter = Getter("IsVibrationEnabled");

    /// <summary>The saved sound switch, or null when there is no save data system or it has no such switch.</summary>
    public static bool? IsSoundEnabled() => Read(SoundGetter);

    public static bool? IsVibrationEnabled() => Read(VibrationGetter);

    private static bool? Read(Func<GameDataSystem, bool>? getter)
    {
        if (getter == null) return null;
        var data = GameDataSystem.Get();
        return data == null ? null : getter(data);
    }

    private static Func<GameDataSystem, bool>? Getter(string name)
    {
        var p = typeof(GameDataSystem).GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (p?.GetMethod == null || p.PropertyType != typeof(bool)) return null;
        return p.GetMethod.CreateDelegate<Func<GameDataSystem, bool>>();
    }
}
