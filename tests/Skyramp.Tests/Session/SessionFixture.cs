using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Session;

/// <summary>
/// The whole start-up on a headless host with real content, stopped at the game procedure; the session's
/// forms are opened by hand where a test needs them.
/// </summary>
public sealed class SessionFixture : IDisposable
{
    public readonly TestHost T;

    /// <param name="panoramaSeen">a returning player: every map's fly-over is recorded as seen in the save, so
    /// the run starts without it (false: a new player, who sees it at each map's first visit)</param>
    public SessionFixture(Action<HostOptions>? configure = null, int? devMap = null, bool panoramaSeen = true)
    {
        DevStart.Map = devMap;
        DevStart.Car = null;
        T = new TestHost(boot: true, configure);
        T.RunUntil(() => GameFramework.Procedure.CurrentProcedure is ProcedureGame, 600, "ProcedureGame");
        if (panoramaSeen)
            foreach (int level in Table.LevelTable.valueDic.Keys) GameDataSystem.Get()!.RecordPanoramaCameraPlayed(level);
        T.Step();
        DevStart.Map = null;
    }

    public GameDataSystem Data => GameDataSystem.Get()!;
    public ProcedureGame Game => (ProcedureGame)GameFramework.Procedure.CurrentProcedure!;

    public TForm Open<TForm>(int formType, object? userData = null) where TForm : UIFormLogic
    {
        if (!UIUtility.IsFormOpenedOrOpening(formType)) UIUtility.OpenForm(formType, userData);
        T.RunUntil(() => UIUtility.IsFormOpened(formType), 120, $"form {formType} open");
        return UIUtility.GetForm<TForm>(formType)!;
    }

    public void Fire(GameEventArgs e)
    {
        GameFramework.Event.Fire(this, e);
        T.Step();
    }

    public static Vector3 Pos(Transform t) => t.Position;

    public void Dispose() => T.Dispose();
}
