/*
 * Checks how SoundSystem hands out, plays, fades, mutes and recycles its pooled sources. Play
 * takes a source and tracks it in the playing list, while ObtainAudioSource leaves it with the
 * caller until ReleaseObtainedAudioSource. A played source that ends or is stopped becomes free
 * only at the system's next update, so tests step the host before they count. Tests with generated
 * properties skip the real sound set; those that use the game's sound ids through SoundUtility
 * need it loaded.
 */
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Audio;

public class SoundSystemTests
{
    [Fact]
    public void NonDuplicable_SecondPlayIsRefusedWhileTheFirstPlays_AndAllowedAfterRecycling()
    {
        using var f = new AudioFixture(loadSoundSet: false);
        var p = AudioFixture.Property(7, 0.5f);
        var first = f.Sound.Play(p);
        Assert.NotNull(first);
        // A refused play returns null and leaves the first one running.
        Assert.Null(f.Sound.Play(p));
        f.StepSeconds(0.4f);
        Assert.Null(f.Sound.Play(p));

        f.StepSeconds(0.15f); // the clip ended; the next system update recycles it
        Assert.Equal(0, f.Sound.PlayingCount);
        var again = f.Sound.Play(p);
        Assert.Same(first, again);
        // The replay took the recycled source, so no second one was created.
        Assert.Equal(1, f.Sound.SpawnedAudioSourceCount);
    }

    [Fact]
    public void Duplicable_PlaysOverlappingInstancesOnSeparateSources()
    {
        using var f = new AudioFixture(loadSoundSet: false);
        var p = AudioFixture.Property(1, 0.3f, canDuplicate: true);
        var a = f.Sound.Play(p);
        var b = f.Sound.Play(p);
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotSame(a, b);
        Assert.True(a!.IsPlaying && b!.IsPlaying);
        // The root object's name carries a count, which is 2 with both sources in use.
        Assert.Equal("Audio Source - 2", f.Sound.AudioSourceRootObject!.Name);
    }

    [Fact]
    public void FinishedSources_AreRecycled_ThePoolDoesNotGrow_AndReuseIsLastInFirstOut()
    {
        using var f = new AudioFixture(loadSoundSet: false);
        var shortOne = AudioFixture.Property(4, 0.1f, canDuplicate: true);
        var a = f.Sound.Play(shortOne)!;
        var b = f.Sound.Play(shortOne)!;
        f.StepSeconds(0.2f);
        Assert.Equal(0, f.Sound.PlayingCount);
        Assert.Equal(2, f.Sound.FreeCount);
        Assert.True(f.Sound.IsFree(a) && f.Sound.IsFree(b));
        // Recycling lets go of the clip, so a free source does not hold on to it.
        Assert.Null(a.AudioClip);

        // Recycled back to front: b (last in the playing list) left first, so a is on top of the free stack.
        Assert.Same(a, f.Sound.Play(shortOne));
        // The first pass needs both sources, because a is still playing. Later passes need one, so
        // the pool stays at two however often the sound is played.
        for (int i = 0; i < 20; i++)
        {
            f.Sound.Play(shortOne);
            f.StepSeconds(0.2f);
        }
        Assert.Equal(2, f.Sound.SpawnedAudioSourceCount);
    }

    [Fact]
    public void TakenSource_IsResetToTwoDimensionalDefaults()
    {
        using var f = new AudioFixture(loadSoundSet: false);
        var loud = AudioFixture.Property(2, 0.2f, isLoop: true, volume: 0.3f);
        var s = f.Sound.ObtainAudioSource(loud)!;
        // The source is changed on purpose before it goes back, so the defaults checked below can
        // only come from a reset.
        s.AudioSource.SpatialBlend = 1f;
        s.AudioSource.Pitch = 1f;
        f.Sound.ReleaseObtainedAudioSource(s);

        var plain = f.Sound.ObtainAudioSource();
        // The release takes effect at once and the free source is handed out again, without a
        // frame in between.
        Assert.Same(s, plain);
        // -1 marks a source that was taken without a sound property.
        Assert.Equal(-1, plain.SoundPropertyId);
        Assert.Equal((0f, false, 1f, false, false), (plain.AudioSource.SpatialBlend, plain.Loop, plain.Volume, plain.IsPlaying, plain.AudioSource.PlayOnAwake));
        Assert.False(f.Sound.IsObtained(plain)); // an id-less source is the caller's alone
    }

    [Fact]
    public void FadeIn_RisesToTheWrapperVolume()
    {
        using var f = new AudioFixture(loadSoundSet: false);
        var s = f.Sound.Play(AudioFixture.Property(3, 2f, volume: 0.8f, fadeIn: 0.5f))!;
        // The fade starts from silence in the same call as Play, so the full volume is never heard
        // first.
        Assert.Equal(0f, s.Volume);
        f.StepSeconds(0.25f);
        // Halfway through the 0.5 s fade the volume is about half of 0.8, which is 0.4. One frame
        // moves it by about 0.027, so the range allows roughly two frames either way.
        Assert.InRange(s.Volume, 0.34f, 0.46f);
        f.StepSeconds(0.3f);
        Assert.Equal(0.8f, s.Volume, 1e-5f);
        Assert.False(s.IsFading);
    }

    [Fact]
    public void StopWithFadeOut_StaysPlayingUntilFaded_ThenIsRecycled()
    {
        using var f = new AudioFixture(loadSoundSet: false);
        var p = AudioFixture.Property(3, 1f, isLoop: true, volume: 0.6f, fadeOut: 0.3f);
        var s = f.Sound.Play(p)!;
        f.StepSeconds(0.2f);
        // Because the property has a fade-out time, this only starts the fade and does not stop
        // the source yet.
        f.Sound.StopPlay(p);
        f.StepSeconds(0.15f);
        Assert.True(s.IsPlaying);
        Assert.Equal(1, f.Sound.PlayingCount);
        // 0.15 s is half of the 0.3 s fade, which puts the volume near 0.3. The source still
        // counts as playing meanwhile.
        Assert.InRange(s.Volume, 0.2f, 0.4f);
        // The total is now 0.35 s, past the end of the fade, with frames left for the update that
        // recycles the source.
        f.StepSeconds(0.2f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, f.Sound.PlayingCount);
        Assert.True(f.Sound.IsFree(s));
    }

    [Fact]
    public void PlayDuringAFadeOut_CancelsTheFade()
    {
        using var f = new AudioFixture(loadSoundSet: false);
        var s = f.Sound.ObtainAudioSource(AudioFixture.Property(14, 1f, isLoop: true, volume: 0.5f))!;
        s.Play(0.1f);
        f.StepSeconds(0.2f);
        s.Stop(0.1f);
        // The fade-out lasts about six frames, so after two it is still under way when Play is
        // called.
        f.Step(2);
        s.Play(); // straight back on, no fade: the old fade-out must not silence or stop it
        // This runs well past the point where the old fade would have ended and stopped the
        // source.
        f.StepSeconds(0.5f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Volume, 1e-5f);
    }

    [Fact]
    public void LoopStartedWithPlay_StaysInThePlayingListUntilStopped()
    {
        using var f = new AudioFixture(loadSoundSet: false);
        var p = AudioFixture.Property(3, 0.2f, isLoop: true);
        var s = f.Sound.Play(p)!;
        // 2 s is ten rounds of the clip, so the end of a round must not be taken for the end of
        // the sound.
        f.StepSeconds(2f);
        Assert.True(s.IsPlaying);
        Assert.Equal(1, f.Sound.PlayingCount);
        // StopPlay goes by the property's id, so a property with id 99 leaves sound 3 alone.
        f.Sound.StopPlay(AudioFixture.Property(99, 0.2f)); // another id stops nothing
        f.Step();
        Assert.True(s.IsPlaying);
        f.Sound.StopPlay(p);
        f.Step();
        Assert.Equal(0, f.Sound.PlayingCount);
    }

    [Fact]
    public void SoundSwitch_MutesPlayingAndObtainedSources_AndRestoresThem()
    {
        using var f = new AudioFixture();
        var engine = SoundUtility.ObtainSetupAudioSource(14)!;
        engine.Play(0.1f);
        // This source is obtained but never played, which shows that the switch also reaches
        // silent sources held by a caller.
        var jet = SoundUtility.ObtainSetupAudioSource(16)!;
        // The shipped sound 8 lasts at least a second, so it is still playing after the frame that
        // delivers the switch.
        var fanfare = SoundUtility.PlaySound(8)!;
        var idle = f.Sound.ObtainAudioSource(AudioFixture.Property(50, 0.5f));
        f.Sound.ReleaseObtainedAudioSource(idle); // a free source is left alone until it is taken

        f.SetSoundSwitch(false);
        Assert.True(engine.Mute && jet.Mute && fanfare.Mute);
        Assert.True(engine.IsPlaying && fanfare.IsPlaying); // muted sources keep their place in time
        // The idle source went back to the pool before the switch and is not touched by it.
        Assert.False(idle!.Mute);

        f.SetSoundSwitch(true);
        Assert.False(engine.Mute || jet.Mute || fanfare.Mute);
    }

    [Fact]
    public void ReleasingAnObtainedSource_StopsItOnce_EvenWhenGivenBackTwice()
    {
        using var f = new AudioFixture();
        var s = SoundUtility.ObtainSetupAudioSource(2)!;
        Assert.True(f.Sound.IsObtained(s));
        // Looping comes from the sound's property; the caller does not set it.
        Assert.True(s.Loop);
        s.Play();
        SoundUtility.ReleaseObtainedAudioSource(s);
        // A second release of the same source, or a release of null, is ignored.
        SoundUtility.ReleaseObtainedAudioSource(s);
        SoundUtility.ReleaseObtainedAudioSource(null);
        Assert.False(s.IsPlaying);
        Assert.Equal(1, f.Sound.FreeCount);
        // Had the double release put the source on the free stack twice, these two calls would
        // both return it.
        Assert.NotSame(f.Sound.ObtainAudioSource(), f.Sound.ObtainAudioSource());
    }

    [Fact]
    public void IdLessSource_GoesBackOnRelease_AndAPlayedOneIsOnlyStopped()
    {
        using var f = new AudioFixture(loadSoundSet: false);
        var played = f.Sound.Play(AudioFixture.Property(5, 1f))!;
        var plain = f.Sound.ObtainAudioSource();
        // A source taken without a property has no clip, so the caller has to supply one before
        // playing.
        plain.AudioClip = AudioFixture.Property(0, 1f).clip;
        plain.Play();
        f.Sound.ReleaseObtainedAudioSource(plain);
        Assert.True(f.Sound.IsFree(plain));
        Assert.False(plain.IsPlaying);

        // This source came from Play and belongs to the playing list, so releasing it only stops
        // it. It becomes free at the next update, unlike the obtained one above, which is free at
        // once.
        f.Sound.ReleaseObtainedAudioSource(played);
        Assert.False(played.IsPlaying);
        Assert.False(f.Sound.IsFree(played));
        f.Step();
        Assert.True(f.Sound.IsFree(played));
        Assert.Equal(2, f.Sound.FreeCount);
    }

    [Fact]
    public void PlaySound_BeforeTheSetIsLoaded_OrForAMissingId_PlaysNothing()
    {
        using var f = new AudioFixture(loadSoundSet: false);
        // With no set loaded there is nothing to look an id up in, so each call returns without
        // creating a source.
        Assert.Null(SoundUtility.PlaySound(0));
        Assert.Null(SoundUtility.ObtainSetupAudioSource(14));
        SoundUtility.StopSound(3);
        SoundUtility.PlayRandomCollideSound(1f);
        Assert.Equal(0, f.Sound.SpawnedAudioSourceCount);

        var load = SoundUtility.InitialLoadAsync();
        f.Test.RunUntil(() => load.IsCompleted, 60);
        // 15 and 17 are gaps in the shipped set and -1 lies outside it. The count below shows that
        // a missing id is refused before a source is created.
        Assert.Null(SoundUtility.PlaySound(15));
        Assert.Null(SoundUtility.PlaySound(17));
        Assert.Null(SoundUtility.PlaySound(-1));
        Assert.Equal(0, f.Sound.SpawnedAudioSourceCount);
        Assert.NotNull(SoundUtility.PlaySound(0));
    }

    [Fact]
    public void RandomCollideSound_PlaysOneOfTheFiveAtTheGivenVolume()
    {
        using var f = new AudioFixture();
        var seen = new HashSet<int>();
        // The sound is picked at random, so many rounds are needed to see all five. With an even
        // pick, the chance of missing one in 60 rounds is below one in 100,000.
        for (int i = 0; i < 60; i++)
        {
            SoundUtility.PlayRandomCollideSound(0.25f);
            foreach (var s in f.Sound.PlayingSources)
            {
                Assert.InRange(s.SoundPropertyId, 9, 13);
                // The shipped volumes lie between 0.3 and 1, so 0.25 can only come from the
                // argument.
                Assert.Equal(0.25f, s.Volume);
                seen.Add(s.SoundPropertyId);
            }
            // These five clips last a second at most, so each one ends before the next is played.
            f.StepSeconds(1f);
        }
        Assert.Equal(5, seen.Count);
    }

    [Fact]
    public void WithoutTheSoundSystem_TheFacadeDoesNothing()
    {
        using var t = new TestHost();
        // The set does contain id 1, so the null below is due to the missing system and not to an
        // unknown sound.
        SoundUtility.SoundResourceSet = SoundResourceSet.Parse("""{"soundProperties":[{"index":1,"clip":"x.wav"}]}"""u8.ToArray(), "t");
        try
        {
            Assert.Null(SoundUtility.PlaySound(1));
            SoundUtility.ReleaseObtainedAudioSource(null);
        }
        finally
        {
            // The static set must not leak into tests that expect none to be loaded.
            SoundUtility.SoundResourceSet = null;
        }
    }
}
