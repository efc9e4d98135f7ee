using Xunit.Abstractions;

namespace Skyramp.Tests;

public class MapRunTests(ITestOutputHelper output)
{
    private MapRun Play(int level, int upgrades)
    {
        var run = new MapRun(level, engineLevel: upgrades, boostLevel: upgrades);
        run.Play();
        output.WriteLine($"map {level} engine/boost {upgrades}: jump {run.JumpDistance:0.0} m, launch {run.LaunchSpeed:0.0} m/s, lands at {run.FirstTouchZ:0.0} m, on end {run.OnEndArea()}, stopped {run.Stopped}, destroyed {run.Destroyed}, shots {string.Join(" > ", run.Shots)}");
        return run;
    }

    /// <summary>
    /// Where a car comes to rest after its tumble is chaotic, so this checks what holds for any tumble: a
    /// level-1 car lands short of the end (map 1 sits at the edge of its reach, so its tumble may still
    /// carry it onto the end area), upgrades launch it faster and land it farther, and a car upgraded far
    /// beyond what a player needs (this run holds no nitrogen in the air) lands past the crate wall and
    /// rests on the end area.
    /// </summary>
    [Fact]
    public void Map1_EngineLevel1LandsShortOfTheEnd_UpgradesLandFarther_AWellUpgradedCarReachesIt()
    {
        float length = Skyramp.Content.DataDesign.Levels[0].MapLength;
        float firstLaunch, firstTouch;
        using (var first = Play(1, 1))
        {
            Assert.True(first.Stopped);
            Assert.InRange(first.FirstTouchZ ?? 0f, 40f, length);
            Assert.InRange(first.JumpDistance, 40f, length + 30f);
            // The shots in order: waiting at the top, the ramp, the flight, (the landing,) the wreck at rest.
            Assert.Equal(new[] { "CM Opening", "CM Ramp", "CM Flight" }, first.Shots.Take(3));
            Assert.Equal("CM Rest", first.Shots[^1]);
            firstLaunch = first.LaunchSpeed;
            firstTouch = first.FirstTouchZ ?? 0f;
        }
        using var upgraded = Play(1, 30);
        Assert.True(upgraded.Stopped);
        Assert.True(upgraded.LaunchSpeed > firstLaunch);
        Assert.True(upgraded.FirstTouchZ > firstTouch + 10f);
        Assert.True(upgraded.OnEndArea());
        Assert.True(upgraded.JumpDistance >= length);
    }
}
