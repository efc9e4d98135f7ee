/*
 * Checks the black mask's fades and press blocking, the scroll list test form, the event listener
 * helpers and the mapping of points into the form canvas. Each test starts its own FormFixture,
 * acts through UIUtility or through UITestKit's clicks and drags, and reads the result from the
 * form's state. Fades are checked by stepping the virtual clock part of the way and then past the
 * end.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Game;

namespace Skyramp.Tests.UI;

public class BlackMaskAndTestFormTests
{
    /// <summary>
    /// Opening takes frames, so the form is fetched only after the wait. FormFixture registers no
    /// recording form for this id, which is why the real BlackForm comes back.
    /// </summary>
    private static BlackForm OpenBlack(FormFixture f)
    {
        f.System.OpenForm(FormType.BlackForm, null, null);
        f.UntilOpen(FormType.BlackForm);
        return f.System.GetForm<BlackForm>(FormType.BlackForm)!;
    }

    [Fact]
    public void BlackMask_ShowsAndHides_AtOnceOrByFading()
    {
        using var f = new FormFixture();
        var black = OpenBlack(f);
        var image = black.blackImage!;
        Assert.Equal(10000, f.System.GetUIForm(FormType.BlackForm)!.SortingOrder);
        Assert.False(black.blockObject!.ActiveSelf);
        Assert.True(image.Enabled);

        // Hide at once: disabled, colour kept; a later fading show starts from opaque black.
        UIUtility.HideBlackMask(0);
        Assert.False(image.Enabled);
        Assert.Equal(Color.Black, image.Color);
        UIUtility.ShowBlackMask(0.5f);
        Assert.True(image.Enabled);
        f.T.StepSeconds(0.25f);
        // Halfway through the 0.5 second show the mask is still fully opaque; a fade that had
        // started from transparent would be part way here.
        Assert.Equal(1f, image.Color.A);

        // Fading hide: part way, then transparent and disabled.
        UIUtility.HideBlackMask(0.5f);
        f.T.StepSeconds(0.25f);
        // The wide range accepts any easing curve and only rules out a fade that has not begun or
        // has already ended.
        Assert.InRange(image.Color.A, 0.05f, 0.95f);
        Assert.True(image.Enabled);
        // 0.25 + 0.3 = 0.55 seconds, just past the 0.5 second fade.
        f.T.StepSeconds(0.3f);
        Assert.Equal(0f, image.Color.A);
        Assert.False(image.Enabled);

        // Fading show from transparent.
        UIUtility.ShowBlackMask(0.4f);
        f.T.StepSeconds(0.2f);
        Assert.InRange(image.Color.A, 0.05f, 0.95f);
        f.T.StepSeconds(0.25f);
        Assert.Equal(1f, image.Color.A);
    }

    [Fact]
    public void BlackMask_ShownAndBlocking_SwallowsPresses_HiddenLetsThemThrough()
    {
        using var f = new FormFixture();
        // Puts the real form's builder at the path for which the fixture set up a recording form.
        // It has to happen before the form is opened.
        f.Forms.CodeForms.Register(AssetPathUtility.GetFormAssetPath("ScrollListTestForm"), ScrollListTestForm.Build);
        var black = OpenBlack(f);
        f.System.OpenForm(FormType.ScrollListTestForm, null, null);
        f.UntilOpen(FormType.ScrollListTestForm);
        var form = f.System.GetForm<ScrollListTestForm>(FormType.ScrollListTestForm)!;
        var play = UITestKit.ScreenCenter(form.playButton!.RectTransform);

        UITestKit.Click(f.T, play); // the opaque mask is over everything
        Assert.Equal(0, form.PlayClicks);
        UIUtility.HideBlackMask(0);
        UITestKit.Click(f.T, play);
        Assert.Equal(1, form.PlayClicks);
        // The image is still disabled from the hide above, so this shows that blocking works
        // without a visible mask.
        black.EnableBlock(true);
        UITestKit.Click(f.T, play);
        Assert.Equal(1, form.PlayClicks);
        black.EnableBlock(false);
        UITestKit.Click(f.T, play);
        Assert.Equal(2, form.PlayClicks);
    }

    [Fact]
    public void TestForm_ButtonsClickOnce_ListDragsClickNothing_ItemsTakeClicksThroughTheirTrigger()
    {
        using var f = new FormFixture();
        f.Forms.CodeForms.Register(AssetPathUtility.GetFormAssetPath("ScrollListTestForm"), ScrollListTestForm.Build);
        f.System.OpenForm(FormType.ScrollListTestForm, null, null);
        f.UntilOpen(FormType.ScrollListTestForm);
        f.T.Step(2);
        var form = f.System.GetForm<ScrollListTestForm>(FormType.ScrollListTestForm)!;

        // A press held for 20 frames must still count as a single click.
        UITestKit.Click(f.T, UITestKit.ScreenCenter(form.playButton!.RectTransform), holdFrames: 20);
        Assert.Equal(1, form.PlayClicks);
        Assert.Equal("Clicks: 1", new string(form.clickText!.Chars));
        // The locked button is gray and takes no clicks; its press does not reach anything else.
        Assert.Same(UIUtility.grayMaterial, form.lockedButton!.targetGraphic!.material);
        UITestKit.Click(f.T, UITestKit.ScreenCenter(form.lockedButton.RectTransform));
        Assert.Equal(1, form.PlayClicks);

        var item = form.items[3];
        UITestKit.Click(f.T, UITestKit.ScreenCenter(item));
        // One click in all, on the item with index 3.
        Assert.Equal((1, 3), (form.ItemClicks, form.LastItemClicked));

        var content = form.scrollRect!.content!;
        float before = content.AnchoredPosition.Y;
        var from = UITestKit.ScreenCenter(item);
        // The window is 540 pixels wide and the canvas 1080 units, so 120 pixels up the screen are
        // about 240 units of scrolling. The check asks for more than 200, which leaves room for a
        // drag threshold.
        UITestKit.Drag(f.T, from, from + new Vector2(0, -120), steps: 6);
        Assert.True(content.AnchoredPosition.Y > before + 200, $"list moved from {before} to {content.AnchoredPosition.Y}");
        Assert.Equal(1, form.ItemClicks);
        // Gives any scrolling that goes on after the release time to end, and shows that no late
        // click comes from it.
        f.T.StepSeconds(3);
        Assert.Equal(1, form.ItemClicks);
    }

    [Fact]
    public void EventListeners_Accumulate_AndRemoveAllClearsThem()
    {
        using var f = new FormFixture();
        var canvas = UITestKit.RootCanvas("C", 50);
        var box = UITestKit.Box("Box", canvas.Transform, Vector2.Zero, new Vector2(300, 300));
        // The listeners add 1 and 10, so the sum tells which of them ran: 11 means both, once
        // each.
        int n = 0;
        UIUtility.AddEventListener(box.GameObject, EventTriggerType.PointerClick, _ => n++);
        UIUtility.AddEventListener(box.GameObject, EventTriggerType.PointerClick, _ => n += 10);
        UITestKit.Click(f.T, UITestKit.ScreenCenter(box.RectTransform));
        Assert.Equal(11, n);
        UIUtility.RemoveAllEventListener(box.GameObject);
        UITestKit.Click(f.T, UITestKit.ScreenCenter(box.RectTransform));
        Assert.Equal(11, n);
        // Removing listeners from an object that has none must not add an EventTrigger to it.
        var bare = new GameObject("Bare", new RectTransform());
        UIUtility.RemoveAllEventListener(bare);
        Assert.Null(bare.GetComponent<EventTrigger>());
    }

    [Fact]
    public void CanvasPositions_MapScreenAndWorldPointsIntoTheFormCanvas()
    {
        using var f = new FormFixture();
        f.T.Step();
        // 540 x 960 window: the screen centre is the canvas centre; the top-left pixel is (-540, 960).
        Assert.Equal(Vector2.Zero, UIUtility.ScreenPositionToCanvasAnchoredPosition(new Vector2(270, 480)));
        Assert.Equal(new Vector2(-540, 960), UIUtility.ScreenPositionToCanvasAnchoredPosition(new Vector2(0, 0)));
        // World points are measured from the canvas corner, with its centre at (540, 960): 580 -
        // 540 = 40 and 900 - 960 = -60.
        Assert.Equal(new Vector2(40, -60), UIUtility.WorldPositionToCanvasAnchoredPosition(new Vector2(580, 900)));
    }
}
