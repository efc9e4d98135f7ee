using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>The full-screen touch surface of a run: a finger down or up on it becomes a touch event.</summary>
public class ControlForm : UIFormLogic
{
    /// <summary>The object that covers the screen and receives the touches.</summary>
    public GameObject? touchObject;

    /// <summary>"Hold to drive", shown until the first finger goes down.</summary>
    public Text? hintText;

    /// <summary>The hint's backing (shown and hidden with it).</summary>
    public GameObject? hintRoot;

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        (hintRoot ?? hintText?.GameObject)?.SetActive(true);
    }

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        if (touchObject == null) return;
        UIUtility.AddEventListener(touchObject, EventTriggerType.PointerDown, _ =>
        {
            (hintRoot ?? hintText?.GameObject)?.SetActive(false);
            GameFramework.Event.Fire(this, OnTouchDownEventArgs.Create());
        });
        UIUtility.AddEventListener(touchObject, EventTriggerType.PointerUp, _ => GameFramework.Event.Fire(this, OnTouchUpEventArgs.Create()));
    }
}
