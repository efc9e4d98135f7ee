/*
 * Steps a TestHost by set amounts of time and checks when an AudioSource plays, stops, wraps or
 * holds its position. NewSource builds the source with a generated clip, and the test then calls
 * Play and advances the clock itself. Expected times leave room for whole frames of 1/60 s.
 */
using Skyramp.Engine;

namespace Skyramp.Tests.Audio;

/// <summary>The engine's audio source on the headless clock: it "plays" for exactly its clip's length.</summary>
public class AudioSourceTests
{
    /// <summary>
    /// Only the clip is taken from the property, so its volume and fade settings play no part here.
    /// </summary>
    private static AudioSource NewSource(TestHost t, float seconds, bool loop = false, float pitch = 1f)
    {
        var go = new GameObject("source");
        var s = go.AddComponent<AudioSource>();
        s.Clip = AudioFixture.Property(0, seconds).clip;
        s.Loop = loop;
        s.Pitch = pitch;
        t.Step();
        return s;
    }

    /// <summary>
    /// The clip lasts 0.5 s, so pitch 2 ends it after 0.25 s and pitch 0.5 after 1 s. Each row
    /// checks 0.02 s before and after that moment.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.48f, 0.52f)]
    [InlineData(2f, 0.23f, 0.27f)]
    [InlineData(0.5f, 0.98f, 1.02f)]
    public void HeadlessOneShot_PlaysForItsLengthOverPitch(float pitch, float stillPlayingAt, float stoppedAt)
    {
        using var t = new TestHost();
        var s = NewSource(t, 0.5f, pitch: pitch);
        s.Play();
        Assert.True(s.IsPlaying);
        t.StepSeconds(stillPlayingAt);
        Assert.True(s.IsPlaying);
        // StepSeconds rounds up to whole frames; the source starts advancing the frame after Play.
        Assert.InRange(s.Time, (stillPlayingAt - 1 / 60f) * pitch - 1e-4f, (stillPlayingAt + 1 / 60f) * pitch);
        t.StepSeconds(stoppedAt - stillPlayingAt);
        Assert.False(s.IsPlaying);
        // A finished source reads 0, not the clip's length.
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Loop_WrapsAndKeepsPlaying_StopEndsIt()
    {
        using var t = new TestHost();
        var s = NewSource(t, 0.25f, loop: true);
        s.Play();
        // 1.1 s is four full rounds of the 0.25 s clip and part of a fifth.
        t.StepSeconds(1.1f);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0f, 0.25f);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PauseHoldsTheClock_UnPauseResumes_MuteKeepsItRunning()
    {
        using var t = new TestHost();
        var s = NewSource(t, 0.5f);
        s.Mute = true;
        s.Play();
        t.StepSeconds(0.2f);
        s.Pause();
        float at = s.Time;
        t.StepSeconds(1f);
        Assert.False(s.IsPlaying);
        Assert.Equal(at, s.Time);
        s.UnPause();
        Assert.True(s.IsPlaying);
        // 0.2 s before the pause and 0.35 s after it make 0.55 s, just over the clip's length; the
        // paused second does not count.
        t.StepSeconds(0.35f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void NoClipOrTimeScaleZero_BehaveLikeAnEngine()
    {
        using var t = new TestHost();
        var empty = new GameObject("empty").AddComponent<AudioSource>();
        empty.Play();
        Assert.False(empty.IsPlaying);

        // Audio runs on the unscaled clock: pausing the game does not hold a sound.
        var s = NewSource(t, 0.3f);
        Time.TimeScale = 0f;
        s.Play();
        t.StepSeconds(0.4f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void DisablingTheSource_StopsIt()
    {
        using var t = new TestHost();
        var s = NewSource(t, 1f);
        s.Play();
        // No frame is stepped, so disabling must stop the source at once.
        s.Enabled = false;
        Assert.False(s.IsPlaying);
    }
}
