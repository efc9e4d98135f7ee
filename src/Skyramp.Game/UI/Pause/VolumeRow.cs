using System.Globalization;
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>
/// One volume of the pause menu's settings: its name and percentage, a bar to press or drag along, and a
/// minus and a plus button (a tenth each) that a keyboard or pad reaches through the focus.
/// </summary>
public class VolumeRow : UIBehaviour
{
    public const float Step = 0.1f;

    public string label = string.Empty;
    public Text? valueText;
    public Image? fill;
    public VolumeBar? bar;
    public Button? minusButton;
    public Button? plusButton;

    private Func<float>? read;
    private Action<float>? write;

    public float Value => read?.Invoke() ?? 0f;

    /// <summary>Connects the row to the setting it shows.</summary>
    public void Bind(Func<float> get, Action<float> set)
    {
        read = get;
        write = set;
        minusButton?.OnClick.AddListener(() => SetValue(Value - Step));
        plusButton?.OnClick.AddListener(() => SetValue(Value + Step));
        if (bar != null) bar.row = this;
        Refresh();
    }

    /// <summary>Sets the volume (rounded to whole percent, 0 to 1) and puts it into the mix at once.</summary>
    public void SetValue(float value)
    {
        value = MathF.Round(Math.Clamp(value, 0f, 1f) * 100f) / 100f;
        write?.Invoke(value);
        UserSettings.Current.ApplyAudio();
        Refresh();
    }

    public void Refresh()
    {
        float v = Value;
        if (fill != null) fill.FillAmount = v;
        if (valueText != null) valueText.Value = label + " " + ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    }
}

/// <summary>The bar of a <see cref="VolumeRow"/>: a press or a drag sets the volume where the pointer is.</summary>
public class VolumeBar : UIBehaviour, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    public VolumeRow? row;

    public void OnPointerDown(PointerEventData eventData) => SetFrom(eventData.position);

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData) => SetFrom(eventData.position);

    private void SetFrom(Vector2 screen)
    {
        if (row == null || Transform is not RectTransform rt) return;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var world = canvas.ScreenToWorldPoint(screen);
        var local = rt.WorldToLocal(new Vector2(world.X, world.Y));
        var r = rt.LocalRect;
        if (r.Width <= 0) return;
        row.SetValue((local.X - r.X) / r.Width);
    }
}
