/*
 * Boots the whole game until ProcedureGame is current, then checks that start-up left a full sound
 * set and both systems, and that a sound plays through to its end.
 */
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Audio;

public class SoundLaunchTests
{
    [Fact]
    public void Launch_LoadsEverySoundWithItsClip_AndAddsBothSystems()
    {
        using var t = new TestHost(boot: true);
        t.RunUntil(() => GameFramework.Procedure.CurrentProcedure is ProcedureGame, 600, "ProcedureGame");

        Assert.NotNull(SoundSystem.Get());
        Assert.NotNull(VibrationSystem.Get());
        var set = SoundUtility.SoundResourceSet;
        Assert.NotNull(set);
        Assert.Equal(19, set!.soundPropertyMap.Count);
        Assert.All(set.soundProperties, p => Assert.NotNull(p.clip));
        Assert.Equal("Audio Source - 0", SoundSystem.Get()!.AudioSourceRootObject!.Name);

        var s = SoundUtility.PlaySound(18);
        Assert.NotNull(s);
        // Sound 18 does not loop, so it must still play at 0.5 s and have ended by 1.5 s.
        t.StepSeconds(0.5f);
        Assert.True(s!.IsPlaying);
        t.StepSeconds(1f);
        Assert.False(s.IsPlaying);
        SoundUtility.SoundResourceSet = null;
    }
}
