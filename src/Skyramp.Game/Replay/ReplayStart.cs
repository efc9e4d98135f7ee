using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// <c>--replay PATH</c>: once the game is ready on the replay's map with its car, the replay screen opens
/// over it. BACK leaves the player on the ready map.
/// </summary>
public static class ReplayStart
{
    private static ReplayFile? pending;
    private static readonly EventHandler<GameEventArgs> OnStatus = OnStatusChanged;

    /// <summary>Starts the game on the file's map and car (a development start) and shows the file when ready.</summary>
    public static void Begin(ReplayFile file)
    {
        pending = file;
        DevStart.Map = file.Map;
        DevStart.Car = file.Car;
        GameFramework.Event.Subscribe(GameEventID.OnGameStatusChanged, OnStatus);
    }

    private static void OnStatusChanged(object? sender, GameEventArgs e)
    {
        if (e is not OnGameStatusChangedEventArgs s || s.gameStatus != GameStatus.Ready || pending == null) return;
        var file = pending;
        pending = null;
        GameFramework.Event.Unsubscribe(GameEventID.OnGameStatusChanged, OnStatus);
        ShowAsync(file).Forget();
    }

    private static async Task ShowAsync(ReplayFile file)
    {
        // The black mask fades on game time, which the replay holds: let it finish first, or it would stay
        // half dark over the replay and take every click.
        await GameTask.WaitUntil(BlackMaskHidden);
        var car = CommonUtility.GetCarEntity();
        var targets = ReplayFile.Resolve(file.Paths, car?.CachedTransform);
        int missing = targets.Count(t => t == null);
        if (missing > 0) Log.Warning($"replay: {missing} of {targets.Length} recorded objects are not in this map; they are not shown");
        Log.Info($"replay: showing {file.Clip.Duration:0.0} s of map {file.Map} with car {file.Car}");
        UIUtility.OpenForm(FormType.ReplayForm, new ReplayForm.OpenParameter
        {
            clip = file.Clip,
            targets = targets,
            focus = car?.CachedTransform,
            paused = false,
        });
    }

    private static bool BlackMaskHidden() => UIUtility.GetForm<BlackForm>(FormType.BlackForm)?.blackImage is not { Enabled: true };
}
