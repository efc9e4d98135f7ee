namespace Skyramp.Game;

public partial class ProcedureGame
{
    /// <summary>Offline earnings are checked once the first map is ready, and at every focus gain after.</summary>
    partial void AfterFirstLoad() => SystemEntry.AddSystem(new OfflineEarningSystem());
}
