/*
 * Drives simulated mouse and keyboard input through the event system and checks which object
 * receives it. Tests place boxes and buttons under root canvases, convert their centres to screen
 * pixels, and then press, move and release with a frame stepped in between, because input is
 * handled per frame. Results are read from click counters or from recorders attached to the
 * objects. Screen y points down while canvas y points up, so a negative pixel offset means
 * upwards. BuildList sets up the scroll list that two of the tests share.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Tests.UI;

public class PointerTests
{
    [Fact]
    public void Button_ClickFiresOnce_PerPressAndRelease_AndNotWhenReleasedElsewhere()
    {
        using var t = new TestHost();
        var canvas = UITestKit.RootCanvas();
        int clicks = 0;
        var button = UITestKit.ButtonAt("Button", canvas.Transform, Vector2.Zero, new Vector2(400, 200), () => clicks++);
        var centre = UITestKit.ScreenCenter(button.RectTransform);

        // Held for ten frames, so a click counted per frame would show up as more than one.
        UITestKit.Click(t, centre, holdFrames: 10);
        t.Step(5);
        Assert.Equal(1, clicks);

        // Pressed: tinted and scaled down; released: back.
        t.Input.PressPointer(centre);
        t.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(button.pressedScale, button.Transform.LocalScale.X, 4);
        Assert.Equal(button.pressedColor, button.targetGraphic!.StateTint);
        // Slide off and release outside: no click.
        t.Input.MovePointer(centre + new Vector2(0, 300));
        // A frame must pass between move and release, so that the pointer is seen off the button
        // first. 300 pixels is well past the button's half height of 100 canvas units.
        t.Step();
        t.Input.ReleasePointer();
        t.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(1f, button.Transform.LocalScale.X, 4);

        button.Interactable = false;
        UITestKit.Click(t, centre);
        // Still the one click from the beginning: a button that is not interactable ignores the
        // press and shows its disabled tint.
        Assert.Equal(1, clicks);
        Assert.Equal(button.disabledColor, button.targetGraphic.StateTint);
    }

    [Fact]
    public void PressOnAChildWithoutHandlers_BubblesToTheNearestHandler()
    {
        using var t = new TestHost();
        var canvas = UITestKit.RootCanvas();
        int clicks = 0;
        var button = UITestKit.ButtonAt("Button", canvas.Transform, Vector2.Zero, new Vector2(400, 200), () => clicks++);
        // The icon covers the button's centre and has a graphic but no pointer handler, so the
        // press has to travel up to its parent.
        var icon = UITestKit.Box("Icon", button.Transform, Vector2.Zero, new Vector2(100, 100));
        UITestKit.Click(t, UITestKit.ScreenCenter(icon.RectTransform));
        Assert.Equal(1, clicks);
        // Hover reports the graphic that was really hit, not the ancestor that handled the click.
        Assert.Same(icon, EventSystem.Current!.HoveredGraphic);
    }

    [Fact]
    public void TopMostHitWins_AcrossCanvasesAndSiblings_AndEmptySpaceReachesTheCanvasBelow()
    {
        using var t = new TestHost();
        var below = UITestKit.RootCanvas("Below", sortingOrder: 1000);
        var above = UITestKit.RootCanvas("Above", sortingOrder: 3000);
        // Recorders stay attached for the whole test, so their lists add up over clicks unless
        // cleared.
        var lowBox = UITestKit.Box("Low", below.Transform, Vector2.Zero, new Vector2(1000, 1000)).gameObjectRecorder();
        var highBox = UITestKit.Box("High", above.Transform, new Vector2(0, 300), new Vector2(300, 300)).gameObjectRecorder();
        var sibling = UITestKit.Box("LaterSibling", above.Transform, new Vector2(100, 300), new Vector2(300, 300)).gameObjectRecorder();

        // Overlap of the two siblings: the later one is drawn on top and wins.
        UITestKit.Click(t, UITestKit.ScreenCenter(UIFactory.Rect("probe", above.Transform, new Vector2(0.5f, 0.5f), new Vector2(60, 300), Vector2.One)));
        Assert.Equal(new[] { "down", "up", "click" }, sibling.Events);
        Assert.Empty(highBox.Events);
        // Over nothing of the upper canvas: the press goes to the canvas below.
        UITestKit.Click(t, UITestKit.ScreenCenter(lowBox.RectTransform) + new Vector2(0, 150));
        Assert.Equal(new[] { "down", "up", "click" }, lowBox.Events);

        // A canvas group that does not block lets presses through; the sorting order decides again.
        var group = above.GameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        sibling.Events.Clear();
        lowBox.Events.Clear();
        UITestKit.Click(t, UITestKit.ScreenCenter(sibling.RectTransform));
        Assert.Empty(sibling.Events);
        Assert.Equal(3, lowBox.Events.Count);
        group.blocksRaycasts = true;
        // Blocking is on again, but order 0 now puts this canvas under the one at 1000, so the low
        // box takes the press instead of the sibling.
        above.SortingOrder = 0;
        UITestKit.Click(t, UITestKit.ScreenCenter(sibling.RectTransform));
        Assert.Empty(sibling.Events);
    }

    [Fact]
    public void DragOnAScrollList_ScrollsIt_AndClicksNothing_ThenCoastsAndStops()
    {
        using var t = new TestHost();
        var canvas = UITestKit.RootCanvas();
        var (scroll, buttons, clicks) = BuildList(canvas);
        var content = scroll.content!;
        var start = UITestKit.ScreenCenter(buttons[1].RectTransform);

        // A press that moves less than the drag threshold is still a click.
        t.Input.PressPointer(start);
        t.Step();
        // Four pixels stay under the drag threshold. Without that tolerance a slightly shaky tap
        // on a list item would never count as a click.
        t.Input.MovePointer(start + new Vector2(0, -4));
        t.Step();
        t.Input.ReleasePointer();
        t.Step();
        Assert.Equal(1, clicks[1]);

        // A drag upwards by 200 pixels (400 canvas units at 540 x 960) scrolls and clicks nothing.
        UITestKit.Drag(t, start, start + new Vector2(0, -200), steps: 4, release: false);
        Assert.Equal(400f, content.AnchoredPosition.Y, 2);
        // Once the drag begins the button loses its pressed state, which is why the later release
        // does not click it.
        Assert.False(buttons[1].IsPressed);
        t.Input.ReleasePointer();
        t.Step();
        // The sum is still 1 from the small move above, so neither this item nor another was
        // clicked by the drag.
        Assert.Equal(1, clicks.Sum());
        float afterDrag = content.AnchoredPosition.Y;
        // Inertia carries it on, then it comes to rest.
        t.Step(10);
        float coasting = content.AnchoredPosition.Y;
        Assert.True(coasting > afterDrag + 5, $"coasted from {afterDrag} to {coasting}");
        t.StepSeconds(4);
        // Velocity has to reach exactly zero, not just become small; otherwise the content would
        // keep creeping and the comparison five frames later would fail.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        float rest = content.AnchoredPosition.Y;
        t.Step(5);
        Assert.Equal(rest, content.AnchoredPosition.Y);

        // Pulled past the top edge it springs back to 0.
        scroll.VerticalNormalizedPosition = 1;
        // A normalized position of 1 is the top of the list, which corresponds to an anchored y of
        // 0.
        t.Step();
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        var p = UITestKit.ScreenCenter(buttons[0].RectTransform);
        UITestKit.Drag(t, p, p + new Vector2(0, 150), steps: 3);
        // Pulling down past the top makes the anchored y negative. The content may leave its range
        // while held, and the spring brings it back after the release.
        Assert.True(content.AnchoredPosition.Y < -10, $"pulled to {content.AnchoredPosition.Y}, rest was {rest}");
        t.StepSeconds(2);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1, clicks.Sum());
    }

    [Fact]
    public void ItemsOutsideTheViewport_TakeNoHits()
    {
        using var t = new TestHost();
        var canvas = UITestKit.RootCanvas();
        var (scroll, buttons, clicks) = BuildList(canvas);
        // Item 5 lies below the viewport: the point is outside the mask, so the press reaches nothing there.
        var hidden = UITestKit.ScreenCenter(buttons[5].RectTransform);
        // Makes sure the point is on screen, so that the missing click is due to the mask and not
        // to a press outside the window.
        Assert.True(hidden.Y < 960);
        UITestKit.Click(t, hidden);
        Assert.Equal(0, clicks.Sum());
    }

    [Fact]
    public void SpaceKey_PressesTheTopMostControlSurface_WhereverTheMouseIs()
    {
        using var t = new TestHost();
        var low = UITestKit.RootCanvas("Low", 100);
        var high = UITestKit.RootCanvas("High", 200);
        var lowSurface = UITestKit.Box("LowSurface", low.Transform, Vector2.Zero, new Vector2(100, 100)).gameObjectRecorder();
        // Both surfaces can take the key, so the canvas sorting order, 200 over 100, has to decide
        // between them.
        lowSurface.GameObject.AddComponent<KeyPointerTarget>();
        var surface = UITestKit.Box("Surface", high.Transform, new Vector2(0, -600), new Vector2(100, 100)).gameObjectRecorder();
        surface.GameObject.AddComponent<KeyPointerTarget>();
        // Parks the mouse in a corner away from both boxes, which shows that the key does not
        // depend on the pointer position.
        t.Input.MovePointer(new Vector2(5, 5));
        t.Input.PressKey(Key.Space);
        t.Step(3);
        // Three frames with the key held give a single down; up and click come with the release.
        Assert.Equal(new[] { "down" }, surface.Events);
        t.Input.ReleaseKey(Key.Space);
        t.Step();
        Assert.Equal(new[] { "down", "up", "click" }, surface.Events);
        Assert.Empty(lowSurface.Events);
    }

    private sealed class HoverRecorder : UIBehaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    }

    [Fact]
    public void Hover_EntersAndExits_AsTheMouseMovesOverAndOff()
    {
        using var t = new TestHost();
        var canvas = UITestKit.RootCanvas();
        var box = UITestKit.Box("Box", canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        var hover = box.GameObject.AddComponent<HoverRecorder>();
        var centre = UITestKit.ScreenCenter(box.RectTransform);
        // Starts outside the box, so that the enter comes from moving onto it.
        t.Input.MovePointer(centre + new Vector2(200, 0));
        t.Step();
        t.Input.MovePointer(centre);
        // Resting on the box for three frames must not repeat the enter event.
        t.Step(3);
        Assert.True(EventSystem.Current!.IsPointerOverGameObject());
        t.Input.MovePointer(centre + new Vector2(0, 200));
        t.Step();
        Assert.Equal(new[] { "enter", "exit" }, hover.Events);
        Assert.False(EventSystem.Current.IsPointerOverGameObject());
    }

    /// <summary>
    /// Builds 20 items in a masked viewport of 800 x 1000 units. The content is 20 * 180 + 19 * 20
    /// = 3980 high, which leaves plenty to scroll. The returned array is the one the button
    /// callbacks write to, so tests see clicks as they happen.
    /// </summary>
    private static (ScrollRect, List<Button>, int[]) BuildList(Canvas canvas)
    {
        var viewport = UIFactory.Rect("Viewport", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 1000));
        viewport.GameObject.AddComponent<RectMask2D>();
        viewport.GameObject.AddComponent<EmptyGraphic>();
        var content = UIFactory.Rect("Content", viewport, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 20;
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        var clicks = new int[20];
        var buttons = new List<Button>();
        for (int i = 0; i < 20; i++)
        {
            // Each callback needs its own copy: a for loop has one shared variable, which would be
            // 20 by the time of a click and fall outside the array.
            int index = i;
            var b = UITestKit.ButtonAt("Item" + i, content, Vector2.Zero, new Vector2(0, 180), () => clicks[index]++);
            buttons.Add(b);
        }
        // Positions the items now, so callers can take their screen centres before the first
        // frame.
        UILayout.LayoutAll();
        return (scroll, buttons, clicks);
    }
}

internal static class RecorderExtensions
{
    /// <summary>
    /// Adds a new recorder on each call and returns it, so call it once per object and keep the
    /// result to read its events.
    /// </summary>
    public static PointerRecorder gameObjectRecorder(this Graphic g) => g.GameObject.AddComponent<PointerRecorder>();
}

/// <summary>Records the pointer events its object receives.</summary>
public sealed class PointerRecorder : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Entries keep the order of arrival, so tests can compare the whole sequence down, up, click.
    /// </summary>
    public readonly List<string> Events = new();
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
}
