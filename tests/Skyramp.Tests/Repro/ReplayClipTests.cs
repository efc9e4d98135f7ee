using System.Numerics;
using Skyramp.Game;

namespace Skyramp.Tests.Repro;

public class ReplayClipTests
{
    /// <summary>A clip of <paramref name="samples"/> samples 0.02 s apart; object o sits at x = time + o, turned by time radians about y.</summary>
    private static ReplayClip Clip(int objects, int samples, int capacity = -1)
    {
        var clip = new ReplayClip(objects, capacity);
        for (int s = 0; s < samples; s++)
        {
            double time = s * 0.02;
            int slot = clip.BeginSample(time);
            for (int o = 0; o < objects; o++)
                clip.SetPose(slot, o, new Vector3((float)time + o, 1, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)time));
            clip.SetCamera(slot, new Vector3(0, (float)time, 0), Quaternion.Identity, 60 + s);
        }
        return clip;
    }

    private static (Vector3 pos, Quaternion rot) At(ReplayClip clip, double time, int obj)
    {
        clip.Locate(time, out int a, out int b, out float w);
        clip.PoseAt(a, b, w, obj, out var p, out var r);
        return (p, r);
    }

    [Fact]
    public void Budget_LargestMapForAMinute_FitsUnder32MB()
    {
        // The largest map tracks about 360 objects; a minute at 50 samples a second must fit.
        var clip = new ReplayClip(400);
        Assert.True(clip.Capacity >= 60 * 50, $"room for {clip.Capacity} samples");
        long bytes = (long)ReplayClip.PoseBudgetBytes + ReplayClip.MaxSamples * (8 + 12 + 8 + 4);
        Assert.True(bytes < 32_000_000, $"{bytes} bytes");
        Assert.Throws<ArgumentOutOfRangeException>(() => new ReplayClip(ReplayClip.PoseBudgetBytes / ReplayClip.BytesPerPose));
    }

    [Theory]
    [InlineData(0.0, 0.0)]      // the start
    [InlineData(-5.0, 0.0)]     // before the start: clamped
    [InlineData(0.05, 0.05)]    // between samples 2 and 3: interpolated
    [InlineData(1.98, 1.98)]    // the last sample
    [InlineData(99.0, 1.98)]    // past the end: clamped
    public void Scrub_ToAnyMoment_InterpolatesBetweenTheSamplesAroundIt(double time, double expected)
    {
        var clip = Clip(3, 100);
        var (pos, rot) = At(clip, time, 2);
        Assert.Equal((float)expected + 2, pos.X, 4);
        var want = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)expected);
        Assert.True(MathF.Abs(Quaternion.Dot(want, rot)) > 0.99999f, $"{rot} at {time}");
        clip.Locate(time, out int a, out int b, out float w);
        clip.CameraAt(a, b, w, out var cam, out _, out var fov);
        Assert.Equal((float)expected, cam.Y, 4);
        Assert.Equal(60 + expected / 0.02, fov, 3);
    }

    [Fact]
    public void Ring_WhenFull_DropsTheOldestSamples()
    {
        var clip = Clip(2, 25, capacity: 10);
        Assert.Equal(10, clip.SampleCount);
        Assert.Equal(15 * 0.02, clip.StartTime, 9);
        Assert.Equal(24 * 0.02, clip.EndTime, 9);
        Assert.Equal(0.33f + 1, At(clip, 0.33, 1).pos.X, 4); // across the ring's seam
        Assert.Equal(0.30f, At(clip, 0.0, 0).pos.X, 4);      // the dropped past reads as the oldest kept
        Assert.Throws<ArgumentException>(() => clip.BeginSample(0.1));
    }

    [Fact]
    public void Rotation_PackedIn64Bits_KeepsItsAngleWithinAHundredthOfADegree()
    {
        for (int i = 0; i < 200; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(MathF.Sin(i * 1.3f), MathF.Cos(i * 0.7f), MathF.Sin(i * 2.9f), MathF.Cos(i * 1.1f)));
            var back = ReplayClip.UnpackRotation(ReplayClip.PackRotation(q));
            // The chord between the two (on the same side) is about half the angle; an arc cosine of the dot is too coarse here.
            if (Quaternion.Dot(q, back) < 0) back = -back;
            double angle = 4 * Math.Asin(Math.Min(1.0, (q - back).Length() / 2)) * 180 / Math.PI;
            Assert.True(angle < 0.01f, $"{angle} degrees off for {q}");
        }
        Assert.Equal(Quaternion.Identity, ReplayClip.UnpackRotation(ReplayClip.PackRotation(default)));
    }

    [Fact]
    public void NewerClip_TakesTheSharedStore_TheOlderOneRefusesToRead()
    {
        var old = Clip(2, 5);
        var newer = Clip(2, 5);
        Assert.True(newer.IsValid);
        Assert.False(old.IsValid);
        Assert.Throws<InvalidOperationException>(() => old.Locate(0.04, out _, out _, out _));
        Assert.Throws<InvalidOperationException>(() => old.PoseAt(0, 1, 0.5f, 0, out _, out _));
    }
}
