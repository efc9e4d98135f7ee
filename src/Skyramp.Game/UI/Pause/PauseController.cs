using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// Listens for Escape and a pad's Start on every screen: the first opens the pause menu, the next closes
/// it (not while an ad is on screen). The pad's east button backs out of the menu's settings page, then
/// closes the menu.
/// </summary>
public class PauseController : MonoBehaviour
{
    protected override void Update()
    {
        bool key = Input.GetKeyDown(Key.Escape);
        bool pad = Input.GetPadDown(PadButton.Start);
        if (key || pad)
        {
            Toggle(pad ? PauseOpenedBy.Pad : PauseOpenedBy.Keyboard);
            return;
        }
        if (Input.GetPadDown(PadButton.East)) UIUtility.GetForm<PauseForm>(FormType.PauseForm)?.Back();
    }

    private static void Toggle(PauseOpenedBy by)
    {
        // An ad holds the screen and counts on real time; it is not paused under the menu.
        if (UISystem.Get() == null || AdvertisementSystem.Get()?.AdOnScreen == true) return;
        if (UIUtility.IsFormOpened(FormType.PauseForm)) UIUtility.CloseForm(FormType.PauseForm);
        else if (!UIUtility.IsFormOpenedOrOpening(FormType.PauseForm)) UIUtility.OpenForm(FormType.PauseForm, by);
    }
}
