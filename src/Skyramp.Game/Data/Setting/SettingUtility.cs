namespace Skyramp.Game;

/// <summary>Loads and holds the settings assets.</summary>
public static partial class SettingUtility
{
    public static Task LoadSettingsAsync() => Task.CompletedTask;
}
