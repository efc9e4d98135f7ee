using System.Globalization;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// Keeps one kind of ad loading: a load is asked for 2^(failures + 1) seconds after <see cref="TryLoad"/>
/// (2, 4, 8, 16 s ... without limit), and a success brings the wait back to 2 s.
/// </summary>
public sealed class AdLoader
{
    private readonly string kind;
    private readonly Action<int> loadFunction;
    private float nextLoadCountDown;
    private int retryTimes;
    private bool needToLoad;

    /// <param name="kind">Name of the ad kind for the log ("rewarded").</param>
    /// <param name="loadFunction">Asks the service for an ad; receives the current count of failures.</param>
    public AdLoader(string kind, Action<int> loadFunction)
    {
        this.kind = kind;
        this.loadFunction = loadFunction;
    }

    public float NextLoadCountDown => nextLoadCountDown;
    public int RetryTimes => retryTimes;
    public bool NeedToLoad => needToLoad;

    /// <summary>Wait before the next request after <paramref name="failures"/> failures in a row, in seconds.</summary>
    public static float BackOffSeconds(int failures) => MathF.Pow(2, failures + 1);

    /// <summary>Asks for a load after the back-off; a new call restarts the countdown.</summary>
    public void TryLoad()
    {
        nextLoadCountDown = BackOffSeconds(retryTimes);
        needToLoad = true;
        if (retryTimes > 0)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "ads: {0} ad failed {1} time(s) in a row, next load in {2:0} s", kind, retryTimes, nextLoadCountDown));
    }

    public void Update(float elapsed)
    {
        if (nextLoadCountDown > 0)
        {
            nextLoadCountDown -= elapsed;
            return;
        }
        if (!needToLoad) return;
        nextLoadCountDown = 0;
        needToLoad = false;
        loadFunction(retryTimes);
    }

    public void OnLoadSuccess()
    {
        nextLoadCountDown = 0;
        retryTimes = 0;
    }

    public void OnLoadFailure() => retryTimes++;
}

/// <summary>The names under which a rewarded ad's reward is reported, by the place it was watched.</summary>
public static class RewardAdLocate
{
    public const string PropertyUpgrade = "LevelUp";
    public const string EvaluationMultiple = "RaceReward";
    public const string FindSheep = "MarkReward";

    /// <summary>"Car" and the car id in at least two digits: 3 gives "Car03", 12 gives "Car12".</summary>
    public static string TryCarLocateName(int carId) => string.Format(CultureInfo.InvariantCulture, "Car{0:00}", carId);
}
