/*
 * Drives the rating prompt through real clicks on a running game and checks what reaches the
 * recorded list of opened addresses. The form tests cover the choice of stars, both ways of
 * closing, and whether a restart onto the rating level asks. The address tests check that each
 * platform's store link passes the opener's filter and that other strings are refused and leave
 * nothing recorded.
 */
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Choice;

public class AppEvaluationTests
{
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(0, false)]
    public void Submit_OpensTheStoreOnlyForFourOrFiveStars_AndClosesEitherWay(int stars, bool opensStore)
    {
        using var f = new ChoiceFixture();
        var form = f.Open<AppEvaluationForm>(FormType.AppEvaluationForm);
        Assert.True(f.Data.IsAppEvaluationFormOpened);
        // Star n is image n - 1, so three stars click index 2. Zero stars skips the click and
        // submits an untouched form.
        if (stars > 0) f.Click(form.starImages[stars - 1]);
        Assert.Equal(stars, form.CurrentActiveStarCount);
        for (int i = 0; i < 5; i++)
            Assert.Equal(i < stars ? form.activeStarColor : form.deActiveStarColor, form.starImages[i].Color);
        f.Click(form.submitText!);
        Assert.False(UIUtility.IsFormOpened(FormType.AppEvaluationForm));
        // Comparing the whole array also catches a store page opened twice.
        Assert.Equal(opensStore ? new[] { "https://skyramp.example/store" } : Array.Empty<string>(), UrlOpener.Recorded.ToArray());
    }

    [Fact]
    public void NotNow_Closes_AndTheRestartOntoTheLevelNeverAsksAgain()
    {
        using var f = new ChoiceFixture();
        var form = f.Open<AppEvaluationForm>(FormType.AppEvaluationForm);
        // Five stars would open the store on submit, so an empty record below shows that
        // cancelling discards the choice.
        f.Click(form.starImages[4]);
        f.Click(form.cancelText!);
        Assert.False(UIUtility.IsFormOpened(FormType.AppEvaluationForm));
        Assert.Empty(UrlOpener.Recorded);

        // A restart that lands on the rating level queues the prompt only while it was never opened.
        int level = (SettingUtility.GameSetting ?? new GameSetting()).AppEvaluationFormOpenInLevel;
        f.Data.UnlockedMaxMapLevel = level;
        CommonUtility.ChangeLevel(level);
        // Status alone could still be the Ready of the map being left, so the level and the loaded
        // scene must match too.
        f.T.RunUntil(() => CommonUtility.CurrentGameStatus() == GameStatus.Ready && f.Data.CurrentMapLevel == level && f.Game.CurrentLoadedSceneName == "Map" + level, 3000, "rating level ready");
        // Gives a queued prompt time to appear; checking at once could pass before it had a chance
        // to open.
        f.T.Step(30);
        Assert.False(UIUtility.IsFormOpenedOrOpening(FormType.AppEvaluationForm));
    }

    /// <summary>
    /// Counterpart of the test above: here the prompt was not opened beforehand, so the same
    /// restart must bring it up without a direct open call.
    /// </summary>
    [Fact]
    public void ARestartOntoTheLevel_AsksTheFirstTime()
    {
        using var f = new ChoiceFixture();
        int level = (SettingUtility.GameSetting ?? new GameSetting()).AppEvaluationFormOpenInLevel;
        f.Data.UnlockedMaxMapLevel = level;
        CommonUtility.ChangeLevel(level);
        f.T.RunUntil(() => UIUtility.IsFormOpened(FormType.AppEvaluationForm), 3000, "rating prompt");
        Assert.True(f.Data.IsAppEvaluationFormOpened);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "market://details?id=com.skyramp.game")]
    [InlineData(RuntimePlatform.IPhonePlayer, "itms-apps://itunes.apple.com/cn/app/id0?mt=8&action=write-review")]
    [InlineData(RuntimePlatform.Desktop, "https://skyramp.example/store")]
    public void TheStoreAddress_OfEachPlatform_IsAccepted(RuntimePlatform platform, string url)
    {
        Assert.Equal(url, AppEvaluationForm.StoreLinkUrl(platform, new GameSetting()));
        Assert.True(UrlOpener.IsAccepted(url));
    }

    /// <summary>
    /// Both the check and the opening call must refuse. The cases include an empty string, an
    /// address with no scheme, other schemes, and a web scheme with no host.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("skyramp.example/store")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("https://")]
    public void AddressesThatAreNotWebOrStorePages_AreRefused(string url)
    {
        using var t = new TestHost();
        Assert.False(UrlOpener.IsAccepted(url));
        Assert.False(UrlOpener.Open(url));
        Assert.Empty(UrlOpener.Recorded);
    }
}
