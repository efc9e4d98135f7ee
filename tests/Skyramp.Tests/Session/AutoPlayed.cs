using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Session;

/// <summary>The built-in player playing in a session, with the runs it has collected; disposing removes it.</summary>
public sealed class AutoPlayed : IDisposable
{
    public readonly List<RunResult> Results = new();
    public readonly AutoPlayer Player;
    private readonly Action<RunResult> onRun;

    public AutoPlayed()
    {
        onRun = Results.Add;
        ProcedureGame.RunCollected += onRun;
        Player = AutoPlayer.Create();
    }

    public void Dispose()
    {
        ProcedureGame.RunCollected -= onRun;
        GameObject.Destroy(Player.GameObject);
    }
}
