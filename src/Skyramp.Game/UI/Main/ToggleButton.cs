using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>A two-state button: one image for on, another for off, and a canvas group to fade it.</summary>
public class ToggleButton : MonoBehaviour
{
    public CanvasGroup? rootCanvasGroup;
    public Button? button;
    public Image? activeImage;
    public Image? deactiveImage;

    public CanvasGroup? RootCanvasGroup => rootCanvasGroup;

    public UIEvent? OnClick => button?.OnClick;

    /// <summary>Shows the on image when active and the off image otherwise.</summary>
    public void Toggle(bool isActive)
    {
        if (activeImage != null) activeImage.Enabled = isActive;
        if (deactiveImage != null) deactiveImage.Enabled = !isActive;
    }
}
