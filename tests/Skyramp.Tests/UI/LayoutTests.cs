using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(540, 960, 0, 540, 0.5f)]
    [InlineData(1080, 1920, 0, 1080, 1f)]
    [InlineData(1920, 1080, 656, 608, 608f / 1080f)] // wide window: centred portrait column
    [InlineData(1280, 720, 437, 405, 405f / 1080f)]
    public void Canvas_FillsThePortraitColumn_AtTheReferenceResolution(int w, int h, float colX, float colW, float scale)
    {
        using var t = new TestHost(configure: o => { o.Width = w; o.Height = h; });
        var canvas = UITestKit.RootCanvas();
        var col = UIScreen.Column;
        Assert.Equal(colX, col.X);
        Assert.Equal(colW, col.Width);
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var size = canvas.RectTransform.Size;
        Assert.Equal(1080f, size.X, 2);
        Assert.Equal(h / scale, size.Y, 1);
        // A full-width bar at the top maps onto the column's top edge.
        var bar = UIFactory.Rect("Bar", canvas.Transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 100), new Vector2(0.5f, 1));
        UILayout.LayoutAll();
        var left = canvas.WorldToScreenPoint(bar.TransformPoint(new Vector3(bar.LocalRect.XMin, bar.LocalRect.YMax, 0)));
        Assert.Equal(colX, left.X, 1);
        Assert.Equal(0f, left.Y, 1);
    }

    [Fact]
    public void RectTransform_AnchorsPivotAndOffsets_GiveTheExpectedRectangles()
    {
        using var t = new TestHost();
        var canvas = UITestKit.RootCanvas();
        var root = canvas.Transform;
        // Centred box: 200 x 100 at (+50, -20) from the centre.
        var a = UIFactory.Rect("A", root, new Vector2(0.5f, 0.5f), new Vector2(50, -20), new Vector2(200, 100));
        // Stretched with 10 units of margin on each side.
        var b = UIFactory.Stretched("B", root);
        b.OffsetMin = new Vector2(10, 10);
        b.OffsetMax = new Vector2(-10, -10);
        // Top-left corner, pivot at its own top-left.
        var c = UIFactory.Rect("C", root, new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -40), new Vector2(300, 120), new Vector2(0, 1));
        // A child of a child: right half of A.
        var d = UIFactory.Rect("D", a, new Vector2(0.5f, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        UILayout.LayoutAll();

        Assert.Equal(new Rect(490, 890, 200, 100), a.WorldRect);
        Assert.Equal(new Rect(10, 10, 1060, 1900), b.WorldRect);
        Assert.Equal(new Rect(30, 1920 - 40 - 120, 300, 120), c.WorldRect);
        Assert.Equal(new Rect(590, 890, 100, 100), d.WorldRect);
        Assert.Equal(new Vector2(10, 10), b.OffsetMin);
        Assert.Equal(new Vector2(-10, -10), b.OffsetMax);
    }

    [Fact]
    public void RectTransform_KeepsItsAnchoring_WhenTheCanvasResizes_AndPicksUpDirectMoves()
    {
        using var t = new TestHost();
        var canvas = UITestKit.RootCanvas();
        var corner = UIFactory.Rect("Corner", canvas.Transform, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-60, 60), new Vector2(80, 80));
        UILayout.LayoutAll();
        Assert.Equal(new Rect(1080 - 100, 20, 80, 80), corner.WorldRect);

        Screen.SetSize(540, 1200); // taller than 9:16: the canvas grows in height, the corner follows
        UILayout.LayoutAll();
        Assert.Equal(2400f, canvas.RectTransform.Size.Y, 2);
        Assert.Equal(new Rect(1080 - 100, 20, 80, 80), corner.WorldRect);

        corner.LocalPosition += new Vector3(-100, 0, 0); // as a position tween would
        Assert.Equal(new Vector2(-160, 60), corner.AnchoredPosition);
        UILayout.LayoutAll();
        Assert.Equal(880f, corner.WorldRect.X, 3);
    }

    [Fact]
    public void VerticalLayoutGroup_StacksChildrenFromTheTop_AndFitsItsHeight()
    {
        using var t = new TestHost();
        var canvas = UITestKit.RootCanvas();
        var content = UIFactory.Rect("Content", canvas.Transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 10;
        layout.paddingTop = 5;
        layout.paddingBottom = 5;
        var items = new RectTransform[3];
        for (int i = 0; i < 3; i++) items[i] = UIFactory.Rect("I" + i, content, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 100));
        items[1].GameObject.SetActive(false);
        UILayout.LayoutAll();
        Assert.Equal(5 + 100 + 10 + 100 + 5, content.Size.Y, 3);
        Assert.Equal(new Rect(0, 1920 - 105, 1080, 100), items[0].WorldRect);
        Assert.Equal(new Rect(0, 1920 - 215, 1080, 100), items[2].WorldRect);
    }
}
