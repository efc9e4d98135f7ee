using Skyramp.Engine;
using Table;

namespace Skyramp.Game;

/// <summary>
/// Unlocks the cars that do not come from the lucky box one after another on a timer: a fixed waiting time
/// after the last car unlock (any unlock, also one from the lucky box), the next such car in table order
/// unlocks by itself once the game is back at the start of a run, and the new-car banner presents it. The
/// countdown is measured from the saved last-unlock time, so time with the game closed counts.
/// </summary>
public class UnlockCarSystem : SystemBase
{
    /// <summary>Id of the car that unlocks next, or -1 when none is waiting.</summary>
    protected int nextUnlockCarId = -1;

    /// <summary>Seconds until that car unlocks, or -1 when none is waiting.</summary>
    protected float nextCarUnlockRemainedSeconds = -1;

    public override int ID => SystemID.UnlockCarSystem;
    public static UnlockCarSystem? Get() => SystemEntry.Get<UnlockCarSystem>(SystemID.UnlockCarSystem);

    /// <summary>A car is waiting for its unlock time.</summary>
    public virtual bool ThereIsNextCarWaitingForUnlock => nextUnlockCarId > 0;

    public int NextUnlockCarId => nextUnlockCarId;

    /// <summary>Seconds until the waiting car unlocks, never below 0.</summary>
    public virtual double NextCarUnlockRemainedSeconds => MathF.Max(0f, nextCarUnlockRemainedSeconds);

    public override void OnAdd()
    {
        base.OnAdd();
        UpdateNextUnlockCarInfos();
    }

    public override void OnUpdate(float deltaTime)
    {
        if (nextCarUnlockRemainedSeconds > 0) nextCarUnlockRemainedSeconds -= deltaTime;
        else CheckUnlockNewCar();
    }

    /// <summary>
    /// Chooses the next timed car (the first table row that is neither a lucky-box car nor unlocked) and the
    /// seconds left until it unlocks: the interval minus the time since the last unlock, whole seconds, at
    /// least 0. Both stay -1 when every timed car is unlocked.
    /// </summary>
    public void UpdateNextUnlockCarInfos()
    {
        nextUnlockCarId = -1;
        nextCarUnlockRemainedSeconds = -1;
        var data = GameDataSystem.Get();
        if (data == null) return;
        int next = NextTimedCar(CarTable.valueList, data.IsCarUnlocked);
        if (next < 0) return;
        nextUnlockCarId = next;
        int interval = (SettingUtility.GameSetting ?? new GameSetting()).UnlockNewCarIntervalSeconds;
        nextCarUnlockRemainedSeconds = RemainedSeconds(interval, CommonUtility.UtcNow, data.LastCarUnlockedUtcTime);
    }

    /// <summary>The first row, in table order, that is not in the lucky box and not unlocked; -1 when none is left.</summary>
    public static int NextTimedCar(IReadOnlyList<CarTable.Value> rows, Func<int, bool> isUnlocked)
    {
        for (int i = 0; i < rows.Count; i++)
            if (!rows[i].AvaliableInLuckyBox && !isUnlocked(rows[i].Id)) return rows[i].Id;
        return -1;
    }

    /// <summary>
    /// Whole seconds left of <paramref name="intervalSeconds"/> after the last unlock at <paramref name="lastUnlock"/>
    /// (Unix seconds), at least 0. The elapsed time is taken in double precision before it meets single
    /// precision: Unix times themselves do not fit a float to the second.
    /// </summary>
    public static float RemainedSeconds(int intervalSeconds, double now, double lastUnlock) =>
        MathF.Max(0f, MathF.Floor(intervalSeconds - (float)(now - lastUnlock)));

    /// <summary>
    /// Unlocks the waiting car when its time has come and the game waits at the start of a run (Ready),
    /// presents it in the new-car banner and starts the countdown for the following car. A waiting car that
    /// was unlocked another way meanwhile is passed over for the next one.
    /// </summary>
    public void CheckUnlockNewCar()
    {
        if (nextCarUnlockRemainedSeconds > 0 || nextUnlockCarId <= 0) return;
        if (CommonUtility.CurrentGameStatus() != GameStatus.Ready) return;
        var data = GameDataSystem.Get();
        if (data == null) return;
        int carId = nextUnlockCarId;
        if (!data.IsCarUnlocked(carId))
        {
            data.UnlockCar(carId);
            data.SaveData();
            UIUtility.OpenForm(FormType.NewCarUnlockedForm, new NewCarUnlockForm.OpenParameter { unlockCarId = carId });
        }
        UpdateNextUnlockCarInfos();
    }
}
