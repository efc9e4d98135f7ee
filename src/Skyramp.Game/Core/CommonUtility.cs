using System.Collections;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Game-wide facade: current status and player car, car and map changes routed to the session, a shared
/// host for frame routines, the UI camera, the current UTC time, screen shape tests and shuffling.
/// </summary>
public static class CommonUtility
{
    private static Camera? uiCamera;
    private static CoroutineHelper? coroutineHelper;

    /// <summary>A component with no behaviour of its own that runs the shared frame routines.</summary>
    public sealed class CoroutineHelper : MonoBehaviour
    {
    }

    public static bool RandomBoolean => GameRandom.Value > 0.5f;

    /// <summary>The screen is wider than a 9:16 portrait screen.</summary>
    public static bool IsWidthLayout => (float)Screen.Width / Screen.Height > 0.5625f;

    public static bool ScreenHaveNotch
    {
        get
        {
            var safe = Screen.SafeArea;
            return !Mathf.Approximately(safe.Width, Screen.Width) || !Mathf.Approximately(safe.Height, Screen.Height);
        }
    }

    /// <summary>Shuffles the elements from <paramref name="startShuffleIndex"/> to the end in place.</summary>
    public static void ShuffleArray<T>(IList<T> list, int startShuffleIndex)
    {
        if (list.Count <= 1 || startShuffleIndex >= list.Count) return;
        for (int i = Math.Max(0, startShuffleIndex); i < list.Count; i++)
        {
            int j = GameRandom.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    private static ProcedureGame? CurrentProcedureGame => GameFramework.Procedure.CurrentProcedure as ProcedureGame;

    /// <summary>The player car of the current run, or null outside <see cref="ProcedureGame"/>.</summary>
    public static CarEntity? GetCarEntity() => CurrentProcedureGame?.LocalPlayerCar;

    /// <summary>The same as <see cref="GetCarEntity"/>, but null whenever the game is not playing.</summary>
    public static CarEntity? CurrentPlayerCar() => Application.IsPlaying ? GetCarEntity() : null;

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC.</summary>
    public static double UtcNow => NumberUtility.ConvertToUnixTimestamp(WallClock.UtcNow);

    public static Camera? UICamera => uiCamera;

    public static void SetUICamera(Camera? camera) => uiCamera = camera;

    public static GameStatus CurrentGameStatus() => CurrentProcedureGame?.CurrentGameStatus ?? GameStatus.Unknown;

    public static void ChangePlayerCar(int carId)
    {
        var data = GameDataSystem.Get();
        if (data == null || !data.IsCarUnlocked(carId)) return;
        data.CurrentCarId = carId;
        CurrentProcedureGame?.ChangeCar();
    }

    public static void TryCar(int carId) => CurrentProcedureGame?.ChangeCar(carId);

    public static void ChangeLevel(int levelId)
    {
        var game = CurrentProcedureGame;
        var data = GameDataSystem.Get();
        if (game == null || data == null || data.CurrentMapLevel == levelId) return;
        data.CurrentMapLevel = levelId;
        game.ChangeLevel();
    }

    public static void SkipGame() => CurrentProcedureGame?.Skip();

    /// <summary>Starts the run on this map again from the ramp (while driving or flying; nothing otherwise).</summary>
    public static void RestartRun() => CurrentProcedureGame?.RestartRun();

    public static Coroutine? StartCoroutine(IEnumerator? routine)
    {
        if (routine == null) return null;
        return Helper().StartCoroutine(routine);
    }

    /// <summary>The same in a handle kept by the caller (see <see cref="Behaviour.StartCoroutine(IEnumerator, ref Coroutine?)"/>).</summary>
    public static Coroutine StartCoroutine(IEnumerator routine, ref Coroutine? kept) => Helper().StartCoroutine(routine, ref kept);

    public static void StopCoroutine(Coroutine? handle)
    {
        // No helper means nothing runs: making one here would leave a new object in a world being torn down.
        if (handle == null || !coroutineHelper.IsAlive()) return;
        coroutineHelper!.StopCoroutine(handle);
    }

    public static void StopCoroutine(IEnumerator? routine)
    {
        if (routine == null || !coroutineHelper.IsAlive()) return;
        coroutineHelper!.StopCoroutine(routine);
    }

    private static CoroutineHelper Helper()
    {
        if (!coroutineHelper.IsAlive())
        {
            var go = new GameObject("Coroutine Helper");
            GameObject.DontDestroyOnLoad(go);
            coroutineHelper = go.AddComponent<CoroutineHelper>();
        }
        return coroutineHelper!;
    }

    /// <summary>Forgets the static state of the previous host.</summary>
    internal static void Reset()
    {
        uiCamera = null;
        coroutineHelper = null;
    }
}
