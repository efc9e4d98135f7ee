using System.Numerics;

namespace Skyramp.Engine.UI;

/// <summary>Short-hands for building UI object trees in code (forms made by code factories, tests).</summary>
public static class UIFactory
{
    /// <summary>A rectangle object under <paramref name="parent"/> (a root when null).</summary>
    public static RectTransform Rect(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var go = new GameObject(name, new RectTransform());
        var rt = (RectTransform)go.Transform;
        if (parent != null) rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>A rectangle of the given size centred on a point of the parent (anchors at that point).</summary>
    public static RectTransform Rect(string name, Transform? parent, Vector2 anchor, Vector2 anchoredPosition, Vector2 size) =>
        Rect(name, parent, anchor, anchor, anchoredPosition, size);

    /// <summary>A rectangle stretched over the whole parent.</summary>
    public static RectTransform Stretched(string name, Transform? parent)
    {
        var rt = Rect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return rt;
    }

    public static Image AddImage(RectTransform rt, Color color, UISprite? sprite = null, ImageType type = ImageType.Simple)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.sprite = sprite;
        img.type = sprite != null && sprite.HasBorder && type == ImageType.Simple ? ImageType.Sliced : type;
        return img;
    }

    public static Text AddText(RectTransform rt, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.fontSize = fontSize;
        t.Color = color;
        t.alignment = alignment;
        t.raycastTarget = false;
        t.Value = text;
        return t;
    }

    /// <summary>A button: an image (the hit area and tint target) with a centred label.</summary>
    public static Button AddButton(RectTransform rt, Color color, UISprite? sprite, string label, float fontSize, Color labelColor)
    {
        var img = AddImage(rt, color, sprite);
        var button = rt.GameObject.AddComponent<Button>();
        button.targetGraphic = img;
        if (label.Length > 0)
        {
            var lr = Stretched("Label", rt);
            AddText(lr, label, fontSize, labelColor);
        }
        return button;
    }
}
