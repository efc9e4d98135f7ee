using Skyramp.Game;
using Skyramp.Engine;
using Xunit.Abstractions;

namespace Skyramp.Tests;

/// <summary>
/// The living maps cost nothing per frame once their objects are on the move. A laser switching its beam on or
/// off rebuilds the beam's collider (about 700 B every second or two, in the next frame); those frames are counted apart.
/// </summary>
public class MapObjectAllocationTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(12)]
    public void MovingObjects_AllocateNothingPerFrame_InTheSteadyState(int level)
    {
        using var f = new MapObjectFixture(level);
        f.Fire(OnGameStatusChangedEventArgs.Create(GameStatus.Ready));
        f.JumpOut();
        f.T.StepSeconds(6f);
        var lasers = f.All<LaserStation>();
        var beams = new bool[lasers.Count];
        int allocating = 0, switches = 0;
        bool switchedBefore = false;
        long total = 0, switching = 0;
        for (int i = 0; i < 600; i++)
        {
            for (int k = 0; k < lasers.Count; k++) beams[k] = lasers[k].BeamOn;
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.T.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bool switched = false;
            for (int k = 0; k < lasers.Count; k++) switched |= beams[k] != lasers[k].BeamOn;
            // The beam's collider is rebuilt at the next frame's physics sync.
            bool rebuilding = switched || switchedBefore;
            switchedBefore = switched;
            if (rebuilding)
            {
                if (switched) switches++;
                switching += bytes;
                continue;
            }
            if (bytes > 0) allocating++;
            total += bytes;
        }
        output.WriteLine($"map {level}: {total} B in {allocating} of 600 frames; {switching} B in {switches} beam switches and the frames after");
        Assert.Equal(0, total);
    }
}
