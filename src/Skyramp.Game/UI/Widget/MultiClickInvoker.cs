using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>Fires <see cref="OnClick"/> only after <see cref="validClickTimes"/> clicks, each at most <see cref="validClickInterval"/> seconds after the previous.</summary>
public class MultiClickInvoker : UIBehaviour, IPointerClickHandler
{
    public int validClickTimes = 2;

    /// <summary>Seconds of unscaled time.</summary>
    public float validClickInterval = 1f;

    [SerializeField] private int clickCount;
    [SerializeField] private float lastClickTime;
    private readonly UIEvent onClick = new();

    public UIEvent OnClick => onClick;

    public void OnPointerClick(PointerEventData eventData) => RegisterClick(Time.UnscaledTime);

    /// <summary>Counts one click at <paramref name="now"/> (unscaled seconds).</summary>
    public void RegisterClick(float now)
    {
        if (clickCount == 0)
        {
            clickCount = 1;
        }
        else if (now - lastClickTime <= validClickInterval)
        {
            clickCount++;
            if (clickCount == validClickTimes)
            {
                clickCount = 0;
                onClick.Invoke();
            }
        }
        else
        {
            // A late click cancels the series and does not start a new one.
            clickCount = 0;
        }
        lastClickTime = now;
    }
}
