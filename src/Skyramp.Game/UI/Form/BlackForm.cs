using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>A full-screen form that fades the screen to black and back, and can block all input.</summary>
public class BlackForm : UIFormLogic
{
    /// <summary>The full-screen image whose colour is faded.</summary>
    public Image? blackImage;

    /// <summary>Covers the whole screen and swallows all input while active.</summary>
    public GameObject? blockObject;

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        blockObject?.SetActive(false);
    }

    /// <summary>Enables the image and turns it opaque black, at once or over <paramref name="duration"/> seconds.</summary>
    public void ShowBlackMask(float duration)
    {
        if (blackImage == null) return;
        Tweens.Kill(blackImage);
        blackImage.Enabled = true;
        if (duration <= 0) blackImage.Color = Color.Black;
        else Replay(ref fadeIn, blackImage, Color.Black, duration);
    }

    // The two fades, made at their first use and replayed from the colour the image has then (the mask fades at
    // every restart): remade only for another duration.
    private Tween? fadeIn, fadeOut;

    // Its own method: the closure is made with the fade, not at every hide.
    private static void DisableAtTheEnd(Tween fade, Image image) => fade.OnComplete(() => image.Enabled = false);

    private static Tween Replay(ref Tween? kept, Image image, Color to, float duration)
    {
        if (kept != null && kept.Duration == duration) kept.Restart();
        else kept = image.TweenColor(to, duration);
        return kept;
    }

    /// <summary>Disables the image at once (colour kept), or fades it to transparent and then disables it.</summary>
    public void HideBlackMask(float duration)
    {
        if (blackImage == null) return;
        Tweens.Kill(blackImage);
        if (duration <= 0)
        {
            blackImage.Enabled = false;
            return;
        }
        var kept = fadeOut;
        if (Replay(ref fadeOut, blackImage, new Color(0, 0, 0, 0), duration) != kept) DisableAtTheEnd(fadeOut!, blackImage);
    }

    public void EnableBlock(bool isEnable) => blockObject?.SetActive(isEnable);
}
