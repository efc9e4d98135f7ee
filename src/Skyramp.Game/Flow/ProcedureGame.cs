using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// The procedure the program stays in after start-up: it owns one run at a time and serves car changes,
/// car trials, level changes and skipping.
/// </summary>
public partial class ProcedureGame : ProcedureBase
{
    private GameStatus currentGameStatus = GameStatus.Unknown;

    /// <summary>The player's car of the current run, or null while none is loaded.</summary>
    public CarEntity? LocalPlayerCar { get; protected set; }

    /// <summary>The run's phase; every change of value fires <see cref="GameEventID.OnGameStatusChanged"/>.</summary>
    public GameStatus CurrentGameStatus
    {
        get => currentGameStatus;
        set
        {
            if (currentGameStatus == value) return;
            currentGameStatus = value;
            GameFramework.Event.Fire(this, OnGameStatusChangedEventArgs.Create(value));
        }
    }

    protected override void OnEnter(ProcedureManager owner)
    {
        base.OnEnter(owner);
        EnterCore();
        // Until a run is loaded there is nothing behind the black mask to hide; lift it so the window is not black.
        UIUtility.HideBlackMask(0.3f);
    }

    protected override void OnLeave(ProcedureManager owner, bool isShutdown)
    {
        LeaveCore();
        base.OnLeave(owner, isShutdown);
    }

    partial void EnterCore();
    partial void LeaveCore();

    /// <summary>Reloads the player car: with <paramref name="carId"/> as override, else the saved current car.</summary>
    public virtual void ChangeCar(int? carId = null) => Skyramp.Engine.Log.Info($"ChangeCar({carId?.ToString() ?? "saved"}) requested before the run exists");

    /// <summary>Restarts on the current map level, reloading its scene.</summary>
    public virtual void ChangeLevel() => Skyramp.Engine.Log.Info("ChangeLevel requested before the run exists");

    /// <summary>Skips the rest of the run (self-destruct in flight, restart on the ramp).</summary>
    public virtual void Skip() => Skyramp.Engine.Log.Info("Skip requested before the run exists");
}
