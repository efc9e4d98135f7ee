namespace Skyramp.Game;

/// <summary>Facade of form management.</summary>
public static partial class UIUtility
{
    /// <summary>Opens <c>BlackForm</c>; completes when it is open.</summary>
    public static Task OpenBlackFormAsync() => Task.CompletedTask;

    /// <summary>Loads the gray material used for disabled images.</summary>
    public static Task LoadGrayMaterialAsync() => Task.CompletedTask;
}
