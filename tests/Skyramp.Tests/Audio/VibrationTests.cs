/*
 * Checks how vibration requests are spaced, switched off and recorded. Requests go through a
 * fixture's Vibration, and the results are read from the static Haptics record. Between requests
 * the tests move the fixture's clock by frames or seconds, then look at the count, kind and length
 * of what was recorded. The spacing also runs from the start of the clock, so a test that needs
 * its first request to vibrate lets one second pass beforehand.
 */
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Audio;

public class VibrationTests
{
    [Theory]
    [InlineData(6, 1)] // 0.1 s apart: the second is dropped
    [InlineData(8, 1)]
    [InlineData(9, 2)] // 0.15 s apart: both vibrate
    [InlineData(30, 2)]
    public void TwoStrongRequests_AreKeptApartByTheSpacing(int framesApart, int vibrations)
    {
        using var f = new AudioFixture(loadSoundSet: false);
        f.StepSeconds(1f);
        Haptics.Clear();
        f.Vibration.StrongVibrate();
        // At 60 frames a second, 8 frames are 0.133 s and still too short, while 9 are exactly
        // 0.15 s, so reaching the limit is enough.
        f.Step(framesApart);
        f.Vibration.StrongVibrate();
        Assert.Equal(vibrations, Haptics.TotalRequests);
        Assert.All(Haptics.Requests, r => Assert.Equal((HapticKind.Duration, 25L), (r.Kind, r.Milliseconds)));
    }

    [Fact]
    public void SpacingHoldsAcrossStrengths_AndUsesUnscaledTime()
    {
        using var f = new AudioFixture(loadSoundSet: false);
        f.StepSeconds(1f);
        Haptics.Clear();
        Time.TimeScale = 0f; // a paused game still spaces by real time
        f.Vibration.WeakVibrate();
        // Dropped, because no time has passed since the weak one and both strengths share one last
        // time. That leaves 15 ms for the weak request and 25 ms for the later strong one.
        f.Vibration.StrongVibrate();
        f.StepSeconds(0.15f);
        f.Vibration.StrongVibrate();
        Assert.Equal(new long[] { 15, 25 }, Haptics.Requests.Select(r => r.Milliseconds).ToArray());
        Assert.Equal(Time.UnscaledTimeAsDouble, f.Vibration.LastVibrateTime);
    }

    [Fact]
    public void FirstRequest_VibratesOnlyOnceTheIntervalHasPassedSinceStart()
    {
        using var f = new AudioFixture(loadSoundSet: false); // a few frames in: under 0.15 s
        Assert.True(Time.UnscaledTime < 0.15f);
        f.Vibration.StrongVibrate();
        Assert.Equal(0, Haptics.TotalRequests);
        f.StepSeconds(0.15f);
        f.Vibration.StrongVibrate();
        Assert.Equal(1, Haptics.TotalRequests);
    }

    [Fact]
    public void SwitchedOff_NothingVibratesAndTheLastTimeStays_SwitchedOnAgainItVibrates()
    {
        using var f = new AudioFixture(loadSoundSet: false);
        f.StepSeconds(1f);
        f.Vibration.StrongVibrate();
        double last = f.Vibration.LastVibrateTime;
        f.SetVibrationSwitch(false);
        f.StepSeconds(1f);
        f.Vibration.StrongVibrate();
        f.Vibration.WeakVibrate();
        f.Vibration.DefaultVibrate();
        // A full second has passed since the last vibration, so the spacing cannot be the reason
        // for this false; the switch is.
        Assert.False(f.Vibration.CanVibrate());
        Assert.Equal(1, Haptics.TotalRequests);
        Assert.Equal(last, f.Vibration.LastVibrateTime);

        f.SetVibrationSwitch(true);
        f.Vibration.DefaultVibrate();
        // The first request was of kind Duration, so a last entry of kind Default proves that a
        // new one came through.
        Assert.Equal(HapticKind.Default, Haptics.Requests[^1].Kind);
    }

    [Fact]
    public void DeviceLayer_RecordsPatternsAndCancels_AndEachHostStartsEmpty()
    {
        using (var f = new AudioFixture(loadSoundSet: false))
        {
            Vibration.VibrateNope();
            Vibration.Cancel();
            var nope = Haptics.Requests[0];
            Assert.Equal((HapticKind.Pattern, 10L, -1), (nope.Kind, nope.Milliseconds, nope.Repeat));
            Assert.Equal(new long[] { 0, 5, 5, 5 }, nope.Pattern);
            Assert.Equal(HapticKind.Cancel, Haptics.Requests[1].Kind);
            Assert.False(Vibration.HasVibrator());
        }
        // Haptics is static, so entries from the fixture disposed above would still be counted
        // here if a new host did not start with an empty record.
        using var next = new TestHost();
        Assert.Equal(0, Haptics.TotalRequests);
    }
}
