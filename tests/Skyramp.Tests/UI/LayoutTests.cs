/*
 * Checks the arithmetic that turns anchors, pivots and offsets into rectangles, from the portrait
 * column on screen down to nested children. Tests create rectangles with UIFactory under a root
 * canvas, run UILayout.LayoutAll, and compare the results with values worked out by hand in canvas
 * units, with y pointing up from the bottom-left corner. Some read positions before a layout pass
 * on purpose, since form code does so when it opens. The re-parenting tests compare corners both
 * before and after the next pass, because a pose that does not agree with its anchoring would jump
 * there.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The column is 9:16 at full window height. For 1920 x 1080 that is 1080 * 9 / 16 = 607.5,
    /// taken as 608, leaving (1920 - 608) / 2 = 656 on the left. For 1280 x 720 the width is 405
    /// and the margin 437.5 becomes 437.
    /// </summary>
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
        // Canvas width is fixed at 1080 units and the scale is column width / 1080, so the height
        // follows from the window: 960 / 0.5 = 1920.
        Assert.Equal(1080f, size.X, 2);
        Assert.Equal(h / scale, size.Y, 1);
        // A full-width bar at the top maps onto the column's top edge.
        var bar = UIFactory.Rect("Bar", canvas.Transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 100), new Vector2(0.5f, 1));
        UILayout.LayoutAll();
        // The top edge is YMax in local space, where y points up, but 0 on screen, where y points
        // down.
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
        // Offsets are measured from the anchors towards positive x and y, so an inset of 10 is
        // positive at the lower-left corner and negative at the upper-right.
        b.OffsetMin = new Vector2(10, 10);
        b.OffsetMax = new Vector2(-10, -10);
        // Top-left corner, pivot at its own top-left.
        var c = UIFactory.Rect("C", root, new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -40), new Vector2(300, 120), new Vector2(0, 1));
        // A child of a child: right half of A.
        var d = UIFactory.Rect("D", a, new Vector2(0.5f, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        UILayout.LayoutAll();

        // The centre is (540 + 50, 960 - 20) = (590, 940); taking off half the size, (100, 50),
        // gives the lower-left corner (490, 890).
        Assert.Equal(new Rect(490, 890, 200, 100), a.WorldRect);
        Assert.Equal(new Rect(10, 10, 1060, 1900), b.WorldRect);
        Assert.Equal(new Rect(30, 1920 - 40 - 120, 300, 120), c.WorldRect);
        // The anchors span x from 0.5 to 1 of A, which runs from 490 to 690. With a zero size
        // delta the child fills exactly 590 to 690.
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

        // The width of 540 keeps the scale at 0.5, so the new height is 1200 / 0.5 = 2400 units.
        // The corner is anchored at the bottom and must not move.
        Screen.SetSize(540, 1200); // taller than 9:16: the canvas grows in height, the corner follows
        UILayout.LayoutAll();
        Assert.Equal(2400f, canvas.RectTransform.Size.Y, 2);
        Assert.Equal(new Rect(1080 - 100, 20, 80, 80), corner.WorldRect);

        // Writes the transform directly, past the anchoring. AnchoredPosition has to absorb the
        // move, from -60 to -160, or the next layout would put the rectangle back.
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
        // An inactive child takes neither height nor spacing, so the group lays out two items with
        // a single gap.
        items[1].GameObject.SetActive(false);
        UILayout.LayoutAll();
        // Content started with zero height; the group sets it to top padding + item + gap + item +
        // bottom padding = 220.
        Assert.Equal(5 + 100 + 10 + 100 + 5, content.Size.Y, 3);
        // The top of the first item is 1920 - 5 = 1915 and its bottom 1815. Its width becomes
        // 1080, not the 50 it was created with, because the group stretches children across the
        // content.
        Assert.Equal(new Rect(0, 1920 - 105, 1080, 100), items[0].WorldRect);
        Assert.Equal(new Rect(0, 1920 - 215, 1080, 100), items[2].WorldRect);
    }
}

/// <summary>
/// Covers both forms of SetParent: keeping the world pose, which has to rewrite the anchored
/// values, and keeping the anchoring, which has to move the rectangle.
/// </summary>
public class ReparentLayoutTests
{
    private static void Corners(RectTransform rt, Vector3[] into) => rt.GetWorldCorners(into);

    /// <summary>
    /// Compares all four corners rather than position and size, so a wrong rotation, scale or pivot
    /// shows as well. The tolerance of 0.01 units leaves room for float rounding in the rotated and
    /// scaled cases.
    /// </summary>
    private static void AssertCorners(Vector3[] want, RectTransform rt, string when)
    {
        var got = new Vector3[4];
        rt.GetWorldCorners(got);
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(want[i], got[i]) < 0.01f, $"{when}: corner {i} moved from {want[i]} to {got[i]}");
        }
    }

    // child anchors (min x, min y, max x, max y), child pivot, new parent pivot, new parent size, new parent scale, new parent angle
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 300f, 200f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 1f, 1f, 640f, 90f, 1f, 0f)]      // top-left corner into a bottom-right pivot
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0.2f, 0.8f, 500f, 700f, 1f, 0f)] // stretched: the size delta absorbs the new size
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 1f, 0f, 250f, 400f, 2f, 0f)]  // a top bar into a scaled parent
    [InlineData(1f, 0f, 1f, 0f, 0.3f, 0.7f, 0.5f, 0.5f, 400f, 400f, 0.5f, 30f)] // into a rotated, shrunk parent
    public void SetParent_KeepingTheWorldPose_LeavesTheWorldRectangleWhereItWas(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY,
        float npPivX, float npPivY, float npW, float npH, float npScale, float npAngle)
    {
        using var t = new TestHost();
        var canvas = UITestKit.RootCanvas();
        // Uneven anchors, offsets and pivot, so that an error in one term is not cancelled out by
        // symmetry.
        var oldParent = UIFactory.Rect("Old", canvas.Transform, new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.6f), new Vector2(30, -20), new Vector2(-40, 10), new Vector2(0.1f, 0.9f));
        var newParent = UIFactory.Rect("New", canvas.Transform, new Vector2(0.6f, 0.3f), new Vector2(-100, 250), new Vector2(npW, npH));
        newParent.Pivot = new Vector2(npPivX, npPivY);
        newParent.LocalScale = new Vector3(npScale, npScale, 1);
        newParent.LocalEulerAngles = new Vector3(0, 0, npAngle);
        var child = UIFactory.Rect("Child", oldParent, new Vector2(aMinX, aMinY), new Vector2(aMaxX, aMaxY), new Vector2(12, -34), new Vector2(120, 60), new Vector2(pivX, pivY));
        // The grandchild is anchored to the child's right edge, so it moves if the child's size
        // changes even where the child's position is right.
        var grandchild = UIFactory.Rect("Grandchild", child, new Vector2(1, 0), new Vector2(1, 1), new Vector2(-5, 0), new Vector2(20, -10));
        UILayout.LayoutAll();
        var before = new Vector3[4];
        var beforeGrandchild = new Vector3[4];
        Corners(child, before);
        Corners(grandchild, beforeGrandchild);

        child.SetParent(newParent, true);
        AssertCorners(before, child, "after the re-parent");
        AssertCorners(beforeGrandchild, grandchild, "grandchild after the re-parent");
        // Layout recomputes poses from anchors and offsets. Had the re-parent set just the world
        // pose, this pass would shift the rectangle.
        UILayout.LayoutAll();
        AssertCorners(before, child, "after the next layout");
        AssertCorners(beforeGrandchild, grandchild, "grandchild after the next layout");

        // From now on the rectangle is anchored in its new parent: moving the parent carries it along.
        newParent.AnchoredPosition += new Vector2(10, 0);
        UILayout.LayoutAll();
        var moved = new Vector3[4];
        Corners(child, moved);
        // The new parent's anchored position is expressed in the canvas, so 10 units there are 10
        // world units for the child too, whatever scale or angle the new parent has.
        var shift = new Vector3(10, 0, 0);
        Assert.True(Vector3.Distance(before[0] + shift, moved[0]) < 0.01f, $"{moved[0]} should be {before[0] + shift}");
    }

    [Fact]
    public void SetParent_WithoutKeepingTheWorldPose_KeepsTheAnchoring_AndIsInPlaceAtOnce()
    {
        using var t = new TestHost();
        var canvas = UITestKit.RootCanvas();
        var a = UIFactory.Rect("A", canvas.Transform, new Vector2(0, 0), new Vector2(200, 200), new Vector2(400, 400));
        var b = UIFactory.Rect("B", canvas.Transform, new Vector2(1, 1), new Vector2(-300, -300), new Vector2(200, 100));
        // With the pivot at its lower-right corner, B has that corner at (1080 - 300, 1920 - 300)
        // = (780, 1620) and extends left and up from it.
        b.Pivot = new Vector2(1, 0);
        var child = UIFactory.Rect("Child", a, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-10, -10), new Vector2(50, 40), new Vector2(1, 1));
        UILayout.LayoutAll();

        child.SetParent(b, false);
        Assert.Equal(new Vector2(-10, -10), child.AnchoredPosition);
        // B spans x 580..780, y 1620..1720: the child hangs from its upper-right corner.
        Assert.Equal(new Vector3(770, 1710, 0), child.Position); // read straight from the transform, no layout call
        UILayout.LayoutAll();
        // The child's pivot is its own upper-right corner at (770, 1710), so the 50 x 40 rectangle
        // starts at (720, 1670).
        Assert.Equal(new Rect(720, 1670, 50, 40), child.WorldRect);
    }

    [Fact]
    public void FormBuiltInCode_IsLaidOut_BeforeItsFirstFrame()
    {
        using var t = new TestHost(configure: o => { o.Width = 540; o.Height = 960; });
        var canvas = UITestKit.RootCanvas();
        // As a code form is built: a parentless stretched root with its own canvas (laid out at once, for
        // the wrong size), children anchored to its corners, then moved under the scaled canvas.
        var form = UIFactory.Stretched("Form", null);
        form.GameObject.AddComponent<Canvas>().overrideSorting = true;
        var topRight = UIFactory.Rect("TopRight", form, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -30), new Vector2(100, 50), new Vector2(1, 1));
        var panel = UIFactory.Rect("Panel", form, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(600, 300));
        var point = UIFactory.Rect("Point", panel, new Vector2(0, 1), Vector2.Zero, new Vector2(10, 10));
        form.SetParent(canvas.Transform, false);
        // Makes the root fill its new parent after the move; children anchored to its corners
        // depend on this size.
        form.Stretch();

        // Read the way form code reads them (transform positions, no layout call).
        Assert.Equal(new Vector3(1060, 1890, 0), topRight.Position);
        // The panel's centre is at (540, 100) and it measures 600 x 300, so its upper-left corner,
        // where the point is anchored, lies at (240, 250).
        Assert.Equal(new Vector3(540 - 300, 100 + 150, 0), point.Position);

        // Resizing a parent after its children exist moves them at once too.
        panel.SizeDelta = new Vector2(800, 500);
        Assert.Equal(new Vector3(540 - 400, 100 + 250, 0), point.Position);

        var tr = topRight.Position;
        var p = point.Position;
        UILayout.LayoutAll();
        // A full pass must find nothing left to correct, which means the positions read early were
        // already final.
        Assert.Equal(tr, topRight.Position);
        Assert.Equal(p, point.Position);
    }

    /// <summary>A form that notes where its corner badge is when it opens.</summary>
    public sealed class CornerProbeForm : Skyramp.Game.UIFormLogic
    {
        /// <summary>
        /// Must be assigned by the factory that builds the form, since OnOpen reads it without a
        /// null check.
        /// </summary>
        public RectTransform? badge;
        public Vector3 badgeAtOpen;

        public override void OnOpen(object? userData)
        {
            base.OnOpen(userData);
            // Stores the value at this moment, so that later layout passes cannot hide a badge
            // that was misplaced during opening.
            badgeAtOpen = badge!.Position;
        }
    }

    [Fact]
    public void CodeForm_OpenedByTheFormService_HasItsChildrenInPlace_WhenItOpens()
    {
        using var f = new FormFixture(o => { o.Width = 540; o.Height = 960; });
        const string path = "Assets/Game/UI/Form/CornerProbeForm.prefab";
        // Registers a builder under the asset path, so opening that path constructs the form in
        // code and still takes the form service's normal route.
        f.Forms.CodeForms.Register(path, () =>
        {
            var form = Skyramp.Game.UIFormFactories.CreateFormRoot<CornerProbeForm>("CornerProbeForm");
            var bar = UIFactory.Rect("TopBar", form.Transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 200), new Vector2(0.5f, 1));
            form.badge = UIFactory.Rect("Badge", bar, new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(60, 60));
            return form.GameObject;
        });
        f.Forms.OpenUIForm(path, "1", 0, null);
        f.T.RunUntil(() => f.Forms.GetUIForm(path) != null, 60, "probe form open");
        var form = (CornerProbeForm)f.Forms.GetUIForm(path)!.Logic!;
        UILayout.LayoutAll();
        // The bar is 200 high and hangs from the top edge, so its middle is 100 below it; the
        // badge sits 40 units in from the right edge.
        Assert.Equal(new Vector3(1080 - 40, f.Forms.RootCanvas.RectTransform.Size.Y - 100, 0), form.badge!.Position);
        Assert.Equal(form.badge.Position, form.badgeAtOpen);
    }
}
