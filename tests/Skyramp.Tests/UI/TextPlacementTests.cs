/*
 * Checks what UIDrawer.PlaceText reports for a text under scale and rotation (letter size, atlas
 * size, frame, angle and stretch), and which atlas size AtlasPixelsFor picks. The placement tests
 * start a 540 x 960 host first, because the canvas takes its scale from the window. Make then
 * builds canvas, holder and text, and the test changes a transform and calls PlaceText again to
 * compare.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Tests.UI;

public class TextPlacementTests
{
    // A 540 x 960 window: the canvas is drawn at half its units, so a 60-unit font is 30 pixels unscaled.
    private static (Canvas canvas, RectTransform holder, Text text) Make(Vector2 pivot)
    {
        var canvas = UITestKit.RootCanvas();
        var holder = UIFactory.Rect("Holder", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(100, 200), new Vector2(400, 300));
        // Holder and text both sit off the canvas centre, so growth about any point but the pivot
        // would shift the frame visibly.
        var rt = UIFactory.Rect("Gain", holder, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(20, -10), new Vector2(360, 80), pivot);
        var text = UIFactory.AddText(rt, "FRONT FLIP 200 X2", 60, Color.White);
        UILayout.LayoutAll();
        return (canvas, holder, text);
    }

    private static Vector2 PivotOnScreen(Canvas canvas, RectTransform rt) => canvas.WorldToScreenPoint(rt.Position);

    [Theory]
    [InlineData(0.5f, 0.5f, 2f)]
    [InlineData(0f, 1f, 1.5f)]
    [InlineData(1f, 0f, 0.4f)]
    public void ScaledText_GrowsItsLettersAndItsFrame_AboutThePivot(float pivotX, float pivotY, float scale)
    {
        using var t = new TestHost(configure: o => { o.Width = 540; o.Height = 960; });
        var (canvas, _, text) = Make(new Vector2(pivotX, pivotY));
        var rt = text.RectTransform;
        Assert.True(UIDrawer.PlaceText(canvas, text, out var before));
        Assert.Equal(30f, before.FontPixels);
        Assert.Equal(30, before.AtlasPixels);
        var pivotBefore = PivotOnScreen(canvas, rt);

        rt.LocalScale = new Vector3(scale, scale, 1);
        Assert.True(UIDrawer.PlaceText(canvas, text, out var after));
        Assert.Equal(30f * scale, after.FontPixels, 3);
        // Shrinking does not lower the atlas size: at scale 0.4 the letters are 12 pixels high but
        // still come from glyphs of at least 30.
        Assert.True(after.AtlasPixels >= 30 && after.AtlasPixels >= after.FontPixels, $"atlas {after.AtlasPixels} for {after.FontPixels} px");
        Assert.Equal(before.Width * scale, after.Width, 3);
        Assert.Equal(before.Height * scale, after.Height, 3);
        Assert.Equal(0f, after.Angle);
        Assert.Equal(1f, after.Squash);
        // The pivot stays put on screen and the frame's corner moves away from it by the scale.
        Assert.Equal(pivotBefore, PivotOnScreen(canvas, rt));
        var tlBefore = before.TopLeft - pivotBefore;
        var tlAfter = after.TopLeft - pivotBefore;
        // With a centred pivot the 360 x 80 frame is 180 x 40 pixels, its corner at (-90, -20)
        // from the pivot; scale 2 must put it at (-180, -40).
        Assert.True(Vector2.Distance(tlBefore * scale, tlAfter) < 0.01f, $"{tlAfter} should be {tlBefore * scale}");
    }

    [Fact]
    public void ParentScaleAndRotation_AreTheTextsToo_AndZeroScaleDrawsNothing()
    {
        using var t = new TestHost(configure: o => { o.Width = 540; o.Height = 960; });
        var (canvas, holder, text) = Make(new Vector2(0.5f, 0.5f));
        holder.LocalScale = new Vector3(1.2f, 1.2f, 1);   // a punch on the text's parent
        text.RectTransform.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.True(UIDrawer.PlaceText(canvas, text, out var p));
        Assert.Equal(36f, p.FontPixels, 3);                 // rotation does not change the letters' size
        Assert.Equal(-90f, p.Angle, 2);                     // turned a quarter anticlockwise (screen y is down)
        // Width and height are measured along the text's own axes, so the quarter turn does not
        // swap them: 216 and 48 pixels.
        Assert.Equal(360 * 0.5f * 1.2f, p.Width, 2);
        Assert.Equal(80 * 0.5f * 1.2f, p.Height, 2);

        text.RectTransform.LocalScale = new Vector3(2, 1, 1); // uneven: the letters are stretched across
        Assert.True(UIDrawer.PlaceText(canvas, text, out p));
        // Letter size follows the vertical scale, still 60 x 0.5 x 1.2 = 36; Squash carries the
        // ratio of horizontal to vertical scale, 2 / 1.
        Assert.Equal(36f, p.FontPixels, 3);
        Assert.Equal(2f, p.Squash, 3);

        text.RectTransform.LocalScale = Vector3.Zero;       // a pop-in's first frame
        Assert.False(UIDrawer.PlaceText(canvas, text, out _));
    }

    [Theory]
    [InlineData(31.2f, 32)]
    [InlineData(33f, 36)]
    [InlineData(13f, 14)]
    [InlineData(90f, 96)]
    [InlineData(300f, 304)]
    public void GrownText_IsDrawnFromAFewAtlasSizes_AtLeastAsLargeAsItsLetters(float fontPixels, int atlas)
    {
        // Sizes round up, in wider steps for larger letters: 13 goes to 14, but 33 goes to 36.
        // Growing text can thus reuse one atlas size over several frames.
        Assert.Equal(atlas, UIDrawer.AtlasPixelsFor(fontPixels));
    }
}
