using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>
/// Keeps a rewarded-ad button gray and disabled exactly while no rewarded ad can be shown: checked at the
/// first frame after it is enabled and then every <see cref="checkInterval"/> seconds.
/// </summary>
public class RewardAdButtonStatusRefresher : MonoBehaviour
{
    public Button? targetButton;

    /// <summary>Seconds between checks.</summary>
    public float checkInterval = 1f;

    [SerializeField] private float checkTimer;

    /// <summary>Puts a refresher on <paramref name="button"/>'s object, aimed at it.</summary>
    public static RewardAdButtonStatusRefresher Attach(Button button)
    {
        var r = button.GameObject.AddComponent<RewardAdButtonStatusRefresher>();
        r.targetButton = button;
        r.SetAvailable(false);
        return r;
    }

    protected override void OnEnable()
    {
        SetAvailable(false);
        checkTimer = checkInterval;
    }

    protected override void Update()
    {
        checkTimer += Time.DeltaTime;
        if (checkTimer < checkInterval) return;
        checkTimer = 0;
        // Gray again when the ad went away (shown, or its load failed), not only lit once.
        SetAvailable(AdvertisementSystem.Get()?.CanShowReward() ?? false);
    }

    protected override void OnDisable()
    {
        SetAvailable(false);
        if (targetButton != null) targetButton.Transform.LocalRotation = Quaternion.Identity;
    }

    private void SetAvailable(bool available)
    {
        if (targetButton == null) return;
        UIUtility.GrayUI(targetButton.targetGraphic ?? targetButton.GetComponent<Graphic>(), !available);
        targetButton.Interactable = available;
    }
}

/// <summary>Shrinks a full-screen rectangle vertically into the safe area on screens with a notch.</summary>
public class RectTransformNotchAdapter : MonoBehaviour
{
    protected override void Awake() => Adapt();

    /// <summary>Applies the safe area (its Y measured from the bottom of the screen, in pixels).</summary>
    public void Adapt()
    {
        if (!CommonUtility.ScreenHaveNotch || Transform is not RectTransform rt) return;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        var safe = Screen.SafeArea;
        float scale = rt.Size.Y / Screen.Height;
        var min = rt.OffsetMin;
        var max = rt.OffsetMax;
        rt.OffsetMin = new Vector2(min.X, safe.Y * scale);
        rt.OffsetMax = new Vector2(max.X, -(Screen.Height - safe.Height - safe.Y) * scale);
    }
}

/// <summary>Spins a rectangle about the screen axis.</summary>
public class RecttransformRotate : MonoBehaviour
{
    /// <summary>Not used: the spin is always about the screen axis.</summary>
    public Vector3 rotateAxis = Vector3.UnitZ;

    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 180f;

    public bool randomInitialRotation;

    protected override void OnEnable()
    {
        if (randomInitialRotation) Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, GameRandom.Range(0f, 360f) * MathF.PI / 180f);
    }

    protected override void Update() => Transform.Rotate(Vector3.UnitZ, rotateSpeed * Time.DeltaTime, Space.Self);
}

/// <summary>An invisible graphic that still receives pointer events (a touch area).</summary>
public class EmptyButton : EmptyGraphic
{
}

/// <summary>Plays the button click sound on each click (not when a button on the same object is switched off).</summary>
public class ClickSoundPlayer : UIBehaviour, IPointerClickHandler
{
    private static readonly List<Button> ButtonsBuffer = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        var button = GetComponent<Button>();
        if (button != null && !button.IsInteractable()) return;
        SoundUtility.PlayButtonClickAudio();
    }

    /// <summary>Gives every button under <paramref name="root"/> (inactive ones too) a click sound, once.</summary>
    public static void AddToEveryButton(GameObject root)
    {
        ButtonsBuffer.Clear();
        root.GetComponentsInChildren(ButtonsBuffer, true);
        for (int i = 0; i < ButtonsBuffer.Count; i++)
        {
            var go = ButtonsBuffer[i].GameObject;
            if (go.GetComponent<ClickSoundPlayer>() == null) go.AddComponent<ClickSoundPlayer>();
        }
        ButtonsBuffer.Clear();
    }
}

/// <summary>The sheep icon of the sheep tallies.</summary>
public class SheepIcon : MonoBehaviour
{
    public Image? iconImage;

    public void SetColor(Color c)
    {
        if (iconImage != null) iconImage.Color = c;
    }
}

/// <summary>Registers the UI camera with <see cref="CommonUtility"/> when created.</summary>
public class UICameraRegister : MonoBehaviour
{
    public Camera? uiCamera;

    protected override void Awake()
    {
        if (uiCamera != null) CommonUtility.SetUICamera(uiCamera);
    }
}
