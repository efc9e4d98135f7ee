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
        else blackImage.TweenColor(Color.Black, duration);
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
        var image = blackImage;
        image.TweenColor(new Color(0, 0, 0, 0), duration).OnComplete(() => image.Enabled = false);
    }

    public void EnableBlock(bool isEnable) => blockObject?.SetActive(isEnable);
}
