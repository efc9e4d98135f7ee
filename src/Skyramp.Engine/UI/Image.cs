namespace Skyramp.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,
    /// <summary>Only a part shown, by <see cref="Image.FillAmount"/> and <see cref="Image.fillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>
/// A sprite (or a plain colour without one) on a rectangle: simple, sliced, or filled horizontally,
/// vertically or radially by a fill amount from 0 to 1.
/// </summary>
public class Image : Graphic
{
    public UISprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top.
    /// Radial: 0 starts at the bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;

    /// <summary>Radial fills turn clockwise when true.</summary>
    public bool fillClockwise = true;

    /// <summary>Scales the sliced border (1 = sprite pixels are canvas units).</summary>
    public float pixelsPerUnitMultiplier = 1f;

    /// <summary>Keeps the sprite's aspect inside the rectangle (simple images).</summary>
    public bool preserveAspect;

    [SerializeField] private float fillAmount = 1f;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Mathf.Clamp01(value);
    }

    /// <summary>Sets the rectangle's size to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        RectTransform.SizeDelta = new System.Numerics.Vector2(sprite.Rect.Width, sprite.Rect.Height);
    }

    internal override void Draw(UIDrawer drawer, float alpha) => drawer.DrawImage(this, alpha);
}

/// <summary>An invisible graphic that still takes pointer hits: a touch area.</summary>
public class EmptyGraphic : Graphic
{
    internal override void Draw(UIDrawer drawer, float alpha) { }
}
