/*
 * Checks how turning in the air becomes flips and barrel rolls. Turn rotates a car by a script of
 * small steps, one per frame, with a CarRotateRecorder attached, and returns the stunt events with
 * the recorder. Each case then compares the events and the degrees left in the pitch and roll
 * counts.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Cars;

public class CarRotateRecorderTests
{
    /// <summary>Turns the car frame by frame, "p" pitching (nose down positive) and "r" rolling about its own axes.</summary>
    private static (List<string> events, CarRotateRecorder recorder) Turn(params (char axis, float degrees, int frames)[] script)
    {
        using var t = new CarTrack(loadTrack: false, attachRoster: false);
        // Kinematic, so gravity and spin add nothing to the scripted angles.
        t.Body.IsKinematic = true;
        var recorder = new CarRotateRecorder();
        t.Car.AddComponent(recorder);
        t.Step(2);
        t.Events.Clear();
        var tr = t.Car.CachedTransform;
        foreach (var (axis, degrees, frames) in script)
        {
            for (int i = 0; i < frames; i++)
            {
                tr.Rotate(axis == 'p' ? Vector3.UnitX : Vector3.UnitZ, degrees, Space.Self);
                t.Step(1);
            }
        }
        t.Step(1); // deliver the last frame's events
        var events = t.Events.Where(e => e.StartsWith("OnCar", StringComparison.Ordinal) && !e.Contains("Collision", StringComparison.Ordinal)).ToList();
        // The track is disposed on return; callers read just the recorder's counts.
        return (events, recorder);
    }

    /// <summary>
    /// The last two numbers are the pitch and roll left over. A stunt takes 360 from the count: 3 x
    /// 170 = 510 leaves 150, and 200 - 2 + 170 = 368 leaves 8. A reversal that is too large drops
    /// what was gathered, so 180, -1, 350 ends at 350 without a flip. Pitch restarts at 1 degree,
    /// while roll forgives 2 but not 4.
    /// </summary>
    public static TheoryData<string, (char, float, int)[], string[], float, float> Cases => new()
    {
        { "nose down 360 in 10 degree steps", [('p', 10, 36)], ["OnCarFrontFlip"], 0, 0 },
        { "nose up 360", [('p', -10, 36)], ["OnCarBackFlip"], 0, 0 },
        { "a 1 degree reversal restarts the count", [('p', 10, 18), ('p', -1, 1), ('p', 10, 35)], [], 350, 0 },
        { "360 after the reversal flips", [('p', 10, 18), ('p', -1, 1), ('p', 10, 36)], ["OnCarFrontFlip"], 0, 0 },
        { "at most one flip per frame", [('p', 170, 3)], ["OnCarFrontFlip"], 150, 0 },
        { "a 2 degree roll wobble keeps the count", [('r', 10, 20), ('r', -2, 1), ('r', 10, 17)], ["OnCarBarrelRoll"], 0, 8 },
        { "a 4 degree roll reversal restarts it", [('r', 10, 20), ('r', -4, 1), ('r', 10, 17)], [], 0, 170 },
        { "370 degrees of negative roll is one roll", [('r', -10, 37)], ["OnCarBarrelRoll"], 0, -10 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScriptedRotation_FiresStuntsByTheRules(string name, (char, float, int)[] script, string[] expected, float pitchLeft, float rollLeft)
    {
        var (events, recorder) = Turn(script);
        Assert.True(expected.SequenceEqual(events), $"{name}: got [{string.Join(", ", events)}]");
        Assert.Equal(pitchLeft, recorder.XRotateAccumulation, 1);
        // Rounding residue below 0.001 degrees after a full turn counts as zero.
        Assert.Equal(rollLeft, MathF.Abs(recorder.ZRotateAccumulation) < 1e-3f ? 0 : recorder.ZRotateAccumulation, 1);
    }
}
