using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Tests.UI;

/// <summary>Builds canvases in code and drives the scripted pointer in screen pixels.</summary>
internal static class UITestKit
{
    /// <summary>A root canvas scaled to the 1080 x 1920 reference.</summary>
    public static Canvas RootCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var rt = UIFactory.Stretched(name, null);
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        rt.GameObject.AddComponent<CanvasScaler>();
        UILayout.LayoutAll();
        return canvas;
    }

    /// <summary>A plain coloured rectangle that takes hits.</summary>
    public static SolidRect Box(string name, Transform parent, Vector2 anchoredPosition, Vector2 size)
    {
        var rt = UIFactory.Rect(name, parent, new Vector2(0.5f, 0.5f), anchoredPosition, size);
        return rt.GameObject.AddComponent<SolidRect>();
    }

    public static Button ButtonAt(string name, Transform parent, Vector2 anchoredPosition, Vector2 size, Action onClick)
    {
        var rt = UIFactory.Rect(name, parent, new Vector2(0.5f, 0.5f), anchoredPosition, size);
        rt.GameObject.AddComponent<SolidRect>();
        var b = rt.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>The screen pixel at the centre of the rectangle.</summary>
    public static Vector2 ScreenCenter(RectTransform rt)
    {
        UILayout.LayoutAll();
        var r = rt.LocalRect;
        var world = rt.TransformPoint(new Vector3(r.Center, 0));
        var canvas = rt.GetComponentInParent<Canvas>() ?? throw new InvalidOperationException("not on a canvas");
        return canvas.WorldToScreenPoint(world);
    }

    public static void Click(TestHost t, Vector2 screen, int holdFrames = 2)
    {
        t.Input.PressPointer(screen);
        t.Step(holdFrames);
        t.Input.ReleasePointer();
        t.Step();
    }

    /// <summary>Presses, moves in equal steps to <paramref name="to"/>, then releases.</summary>
    public static void Drag(TestHost t, Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        t.Input.PressPointer(from);
        t.Step();
        for (int i = 1; i <= steps; i++)
        {
            t.Input.MovePointer(Vector2.Lerp(from, to, i / (float)steps));
            t.Step();
        }
        if (!release) return;
        t.Input.ReleasePointer();
        t.Step();
    }
}
