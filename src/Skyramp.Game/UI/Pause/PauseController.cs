using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// Listens for Escape and a pad's Start on every screen: the first opens the pause menu, the next closes
/// it. The pad's east button backs out of the menu's settings page, then closes the menu.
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
        if (UISystem.Get() == null) return;
        if (UIUtility.IsFormOpened(FormType.PauseForm)) UIUtility.CloseForm(FormType.PauseForm);
        else if (!UIUtility.IsFormOpenedOrOpening(FormType.PauseForm)) UIUtility.OpenForm(FormType.PauseForm, by);
    }
}
