/*
 * Entering the procedure stores its manager and starts an asynchronous sequence that OnEnter does
 * not await, so an exception in one step skips all later ones, including the change of procedure.
 */
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>The entry procedure: walks the start-up steps once, in order, then changes to <see cref="ProcedureGame"/>.</summary>
public class ProcedureLaunch : ProcedureBase
{
    private ProcedureManager? owner;

    protected override void OnEnter(ProcedureManager procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // Set before InitGame starts, because its last step uses the field without a null check;
        // InitGame called on a procedure never entered would throw there.
        owner = procedureOwner;
        InitGame().ForgetCritical("start-up");
    }

    /// <summary>The start-up sequence; each step waits for the previous one.</summary>
    public async Task InitGame()
    {
        Log.Info("launch: step 1, fundamental systems");
        await SystemUtility.InitFundamentalSystemsAsync();
        Log.Info("launch: step 2, tables");
        await SystemUtility.LoadTables();
        Log.Info("launch: step 3, analytics services");
        await SystemUtility.InitSdkAsync();
        Log.Info("launch: step 4, fundamental forms");
        await SystemUtility.LoadFundamentalUIResource();
        Log.Info("launch: step 5, car unlocking, ads and reporting");
        SystemEntry.AddSystem(new UnlockCarSystem());
        SystemEntry.AddSystem(new AdvertisementSystem());
        SystemEntry.AddSystem(new ReportEventSystem());
        Log.Info("launch: step 6, report launch");
        // Comes after the system is added above; if the lookup gives null, the report is skipped
        // silently and the launch goes on.
        ReportEventSystem.Get()?.ReportGameLaunch();
        Log.Info("launch: step 7, enter the game");
        owner!.ChangeProcedure<ProcedureGame>();
    }
}
