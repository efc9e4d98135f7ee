namespace Skyramp.Game;

/// <summary>Facade of the sound system.</summary>
public static partial class SoundUtility
{
    /// <summary>Loads the sound set asset.</summary>
    public static Task InitialLoadAsync() => Task.CompletedTask;
}
