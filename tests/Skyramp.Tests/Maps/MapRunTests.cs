/*
 * Plays map 1 from start to rest through MapRun and compares a basic car with an upgraded one: the
 * first must stop short of the end area, the second must reach it.
 */
using Xunit.Abstractions;

namespace Skyramp.Tests;

public class MapRunTests(ITestOutputHelper output)
{
    /// <summary>
    /// Uses one number for both engine and boost level, and logs the run's figures so that a failed
    /// assertion can be read against them. The caller owns the returned run and disposes it.
    /// </summary>
    private MapRun Play(int level, int upgrades)
    {
        var run = new MapRun(level, engineLevel: upgrades, boostLevel: upgrades);
        run.Play();
        output.WriteLine($"map {level} engine/boost {upgrades}: jump {run.JumpDistance:0.0} m, launch {run.LaunchSpeed:0.0} m/s, lands at {run.FirstTouchZ:0.0} m, on end {run.OnEndArea()}, stopped {run.Stopped}, destroyed {run.Destroyed}, shots {string.Join(" > ", run.Shots)}");
        return run;
    }

    [Fact]
    public void Map1_EngineLevel1FallsShortOfTheEnd_UpgradedEngineAndBoostReachIt()
    {
        float length = Skyramp.Content.DataDesign.Levels[0].MapLength;
        using (var first = Play(1, 1))
        {
            Assert.True(first.Stopped);
            Assert.False(first.OnEndArea());
            Assert.True(first.JumpDistance > 40f);
            // The shots in order: waiting at the top, the ramp, the flight, (the landing,) the wreck at rest.
            Assert.Equal(new[] { "CM Opening", "CM Ramp", "CM Flight" }, first.Shots.Take(3));
            Assert.Equal("CM Rest", first.Shots[^1]);
        }
        using var upgraded = Play(1, 5);
        Assert.True(upgraded.Stopped);
        Assert.True(upgraded.OnEndArea());
        Assert.True(upgraded.JumpDistance >= length);
    }
}
