using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Game;
using Skyramp.Tests.UI;

namespace Skyramp.Tests.MainFormTests;

/// <summary>The click sound of buttons, on the shipped main form as the form service opens it.</summary>
public class ClickSoundTests
{
    private static bool ClickSoundPlaying() =>
        SoundSystem.Get()!.PlayingSources.Any(s => s.PlayingAudioClip == SoundUtility.SoundResourceSet!.GetAudio(1)!.clip);

    [Fact]
    public void EveryButtonOfTheForm_Clicks_ButNotWhileSwitchedOff()
    {
        using var f = new MainFormFixture();
        // The second map has sheep left to find, so its find-sheep button shows.
        f.Data.UnlockedMaxMapLevel = 2;
        f.Data.CurrentMapLevel = 2;
        var form = f.Open();
        f.SetAdsAvailable(true);
        f.T.StepSeconds(1.1f);
        var buttons = new List<Button>();
        form.GameObject.GetComponentsInChildren(buttons, true);
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => { var players = new List<ClickSoundPlayer>(); b.GameObject.GetComponents(players); Assert.Single(players); });

        var button = form.findSheepButton!;
        button.Interactable = false;
        UITestKit.Click(f.T, MainFormFixture.ScreenCenter(button.RectTransform));
        Assert.False(ClickSoundPlaying());
        button.Interactable = true;
        f.T.Step(30);
        UITestKit.Click(f.T, MainFormFixture.ScreenCenter(button.RectTransform));
        Assert.Equal(1, f.AdsShown);
        Assert.True(ClickSoundPlaying());
    }
}
