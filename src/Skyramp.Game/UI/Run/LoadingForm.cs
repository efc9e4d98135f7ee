/*
 * Shows loading progress as a whole percent that a short tween counts up, and picks the logo by
 * platform on opening. UpdateLoadingProgress replaces the running tween, and OnClose stops it and
 * returns the count to 0 for the next load.
 */
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>A logo and a percentage while a map loads.</summary>
public class LoadingForm : UIFormLogic
{
    public Image? logoImage;
    public UISprite? androidLogoSprite;
    public UISprite? iosLogoSprite;
    public Text? progressText;
    public int currentProgress;

    /// <summary>
    /// A key for this form's count, so Kill can find that tween without touching others.
    /// </summary>
    [NonSerialized] private readonly object progressTweenTarget = new();

    /// <summary>The percent now written on the form.</summary>
    public int CurrentProgress => currentProgress;

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (logoImage != null)
        {
            // Platforms other than Android get the iOS logo.
            var logo = Application.Platform == RuntimePlatform.Android ? androidLogoSprite : iosLogoSprite;
            if (logo != null) logoImage.sprite = logo;
        }
        WriteProgress();
    }

    /// <summary>Counts the percentage towards <paramref name="percent"/> (0 to 1) over a tenth of a second.</summary>
    public void UpdateLoadingProgress(float percent)
    {
        percent = Math.Clamp(percent, 0f, 1f);
        Tweens.Kill(progressTweenTarget);
        // Starts from the percent now shown, not from the last goal: if a count to 40 is
        // interrupted at 30 by a call with 0.5, it runs from 30 to 50.
        Tweens.Number(currentProgress, percent * 100f, 0.1f, v =>
        {
            currentProgress = (int)MathF.Round(v, MidpointRounding.ToEven);
            WriteProgress();
        }).SetTarget(progressTweenTarget);
    }

    public override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        Tweens.Kill(progressTweenTarget);
        // Reset after the kill, since a live tween would write its own value over the 0.
        currentProgress = 0;
        WriteProgress();
    }

    private void WriteProgress()
    {
        if (progressText != null) progressText.Value = NumberText.Percent(currentProgress);
    }
}
