using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;
using Skyramp.Tests.Session;

namespace Skyramp.Tests.Repro;

/// <summary>
/// A sample copies the pose of every object that has not changed since the sample before instead of reading it:
/// every sample must still hold each object's pose as it is, through a whole crash on map 10 (crates woken and
/// knocked, parts torn off the car, the car's children moved by their parent).
/// </summary>
public class ReplaySampleTests
{
    [Fact]
    public void EverySampleOfARealRun_HoldsThePosesAsTheyAre()
    {
        using var f = new SessionFixture(devMap: 10);
        using var player = new AutoPlayed();
        f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.CarJumpOut, 60 * 120, "launch");
        var recorder = ReplayRecorder.Current!;
        var clip = recorder.Clip;
        int checkedSamples = 0, moved = 0, still = 0;
        var versions = new int[recorder.Targets.Count];
        double last = clip.EndTime;
        for (int frame = 0; frame < 60 * 60 && f.Game.CurrentGameStatus == GameStatus.CarJumpOut; frame++)
        {
            f.T.Step();
            if (clip.EndTime == last) continue; // no physics step, no sample this frame
            last = clip.EndTime;
            clip.Locate(clip.EndTime, out int slot, out _, out _);
            for (int i = 0; i < recorder.Targets.Count; i++)
            {
                var t = recorder.Targets[i];
                if (t.IsDestroyed) continue;
                clip.PoseAt(slot, slot, 0, i, out var position, out var rotation);
                var packed = ReplayClip.UnpackRotation(ReplayClip.PackRotation(t.Rotation));
                Assert.True(position == t.Position && rotation == Quaternion.Slerp(packed, packed, 0),
                    $"sample at {clip.EndTime:0.00} s, {recorder.Paths[i]}: {position} {rotation} recorded, {t.Position} {t.Rotation} now");
                if (t.Version != versions[i]) moved++;
                else still++;
                versions[i] = t.Version;
            }
            checkedSamples++;
        }
        Assert.True(checkedSamples > 200, $"only {checkedSamples} samples checked");
        Assert.True(moved > 1000 && still > 10_000, $"{moved} moving and {still} still poses checked");
    }
}
