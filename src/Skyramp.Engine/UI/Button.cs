using System.Numerics;

namespace Skyramp.Engine.UI;

/// <summary>
/// A control that responds to the pointer while it is interactable (itself and every canvas group above).
/// While pressed it tints its target graphic and scales its rectangle.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] private bool interactable = true;

    /// <summary>The graphic that is tinted (usually the button's own image).</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Tint the target graphic by state (multiplied with its own colour when drawn).</summary>
    public bool useColorTint = true;

    /// <summary>Scale of the rectangle while pressed (1 for none).</summary>
    public float pressedScale = 0.94f;

    private bool pressed;
    private Vector3 baseScale = Vector3.One;
    private bool scaleApplied;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value) SetPressed(false);
            RefreshTint();
        }
    }

    public bool IsPressed => pressed;

    /// <summary>Interactable, enabled, and no canvas group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        CanvasGroup.Evaluate(GameObject, out _, out bool groupsAllow, out _);
        return groupsAllow;
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => RefreshTint();

    protected override void OnDisable()
    {
        SetPressed(false);
        RestoreTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        SetPressed(true);
    }

    public virtual void OnPointerUp(PointerEventData eventData) => SetPressed(false);

    public virtual void OnPointerEnter(PointerEventData eventData) { }
    public virtual void OnPointerExit(PointerEventData eventData) { }

    private void SetPressed(bool value)
    {
        if (pressed == value) return;
        pressed = value;
        if (Transform is RectTransform)
        {
            if (value && pressedScale != 1f)
            {
                baseScale = Transform.LocalScale;
                Transform.LocalScale = baseScale * pressedScale;
                scaleApplied = true;
            }
            else if (!value && scaleApplied)
            {
                Transform.LocalScale = baseScale;
                scaleApplied = false;
            }
        }
        RefreshTint();
    }

    private void RefreshTint()
    {
        if (targetGraphic == null || !IsAttached) return;
        if (!useColorTint)
        {
            targetGraphic.StateTint = Color.White;
            return;
        }
        targetGraphic.StateTint = !IsInteractable() ? disabledColor : pressed ? pressedColor : normalColor;
    }

    private void RestoreTint()
    {
        if (targetGraphic != null) targetGraphic.StateTint = Color.White;
    }

    /// <summary>Re-evaluates the tint (after a canvas group above changed its interactable flag).</summary>
    public void RefreshState() => RefreshTint();
}

/// <summary>A selectable that fires <see cref="OnClick"/> when pressed and released on it without dragging.</summary>
public class Button : Selectable, IPointerClickHandler
{
    private readonly UIEvent onClick = new();

    public UIEvent OnClick => onClick;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
