/*
 * Boots the game on a test host, waits for the game procedure and then checks the launch order
 * from the log. The text after "launch: " is cut from each matching line and compared by prefix
 * with an expected list.
 */
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Game;

public class LaunchSequenceTests
{
    [Fact]
    public void Launch_WalksTheStepsInOrder_AndEntersTheGame()
    {
        using var t = new TestHost(boot: true);
        t.RunUntil(() => GameFramework.Procedure.CurrentProcedure is ProcedureGame, 600, "ProcedureGame");

        var lines = Log.Recent().Where(l => l.Contains("launch: ")).Select(l => l[(l.IndexOf("launch: ", StringComparison.Ordinal) + 8)..]).ToList();
        int Index(string s) => lines.FindIndex(l => l.StartsWith(s, StringComparison.Ordinal));
        var order = new[]
        {
            "step 1", "loading settings", "loading sound set", "adding fundamental systems",
            "step 2", "loading table BoostLevel", "loading table EngineLevel", "loading table UpgradePrice",
            "loading table Car", "loading table Level", "step 3", "step 4", "opening BlackForm",
            "loading gray material", "step 5", "step 6", "step 7",
        };
        var indices = order.Select(Index).ToArray();
        // Checked before the order, since a missing first step gives -1, which would still sort
        // correctly.
        Assert.DoesNotContain(-1, indices);
        Assert.Equal(indices.OrderBy(i => i), indices);
    }
}
