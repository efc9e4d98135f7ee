/*
 * Writes one log line when the game launch is reported; Get finds the running instance through the
 * same ID the class declares.
 */
namespace Skyramp.Game;

/// <summary>Reports game events to the analytics services.</summary>
public partial class ReportEventSystem : SystemBase
{
    public override int ID => SystemID.ReportEventSystem;
    public static ReportEventSystem? Get() => SystemEntry.Get<ReportEventSystem>(SystemID.ReportEventSystem);

    public virtual void ReportGameLaunch() => Skyramp.Engine.Log.Info("report: game launch");
}
