/*
 * Checks small UI widgets on a headless host whose clock moves only when a test steps it. Most
 * tests build rectangles in code through UIFactory and UITestKit, step the clock or click with the
 * scripted pointer, then read the widget's state at moments picked on either side of an expected
 * change. The reward ad test boots the game instead, because it needs the ad and UI systems. The
 * last test uses no host and compares generated sprite files with the shipped ones.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Game;

namespace Skyramp.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The gap is measured from the previous click: in the first case 1.2 is more than a second
    /// after the first click but only 0.7 after the second, so the series holds. In the second case
    /// the gap of 1.5 breaks it, and the late click itself isn't counted. The last case fires at
    /// 0.2 and 0.6, which shows that counting starts anew after each firing.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0f, 0.5f, 1.2f }, 1)]
    [InlineData(3, new[] { 0f, 0.5f, 2.0f, 2.3f, 2.6f }, 0)] // the third cancels; the fourth and fifth count 1 and 2
    [InlineData(2, new[] { 0f, 1f }, 1)]                   // exactly the interval still counts
    [InlineData(2, new[] { 0f, 0.2f, 0.4f, 0.6f }, 2)]
    public void MultiClick_FiresAfterQuickSeries(int times, float[] clickTimes, int fired)
    {
        using var t = new TestHost();
        var go = new GameObject("m", new RectTransform());
        var m = go.AddComponent<MultiClickInvoker>();
        m.validClickTimes = times;
        int n = 0;
        m.OnClick.AddListener(() => n++);
        // The click times are passed in directly, so this test needs no stepping.
        foreach (var c in clickTimes) m.RegisterClick(c);
        Assert.Equal(fired, n);
    }

    [Fact]
    public void MultiClick_CountsRealClicks_OnUnscaledTime()
    {
        using var t = new TestHost();
        var canvas = UITestKit.RootCanvas();
        var box = UITestKit.Box("Box", canvas.Transform, Vector2.Zero, new Vector2(300, 300));
        var m = box.GameObject.AddComponent<MultiClickInvoker>();
        int n = 0;
        m.OnClick.AddListener(() => n++);
        Time.TimeScale = 0; // paused game: the series still counts real time
        var p = UITestKit.ScreenCenter(box.RectTransform);
        UITestKit.Click(t, p);
        // The pause plus the few frames of the clicks stays well within the allowed gap. The
        // number of clicks is left at its default, for which two are enough.
        t.StepSeconds(0.3f);
        UITestKit.Click(t, p);
        Assert.Equal(1, n);
    }

    /// <summary>
    /// The animator hides the template when it is built. Its flying copies appear under the same
    /// parent with names that start with "Coin", and the tests find them that way.
    /// </summary>
    private static (BurstItemAnimator, RectTransform) MakeBurst(Canvas canvas)
    {
        var template = UIFactory.Rect("Coin", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        UIFactory.AddImage(template, Color.Yellow);
        return (new BurstItemAnimator(template), template);
    }

    [Fact]
    public void Burst_OfTenItems_ArrivesOneByOne_AndCompletesOnceAfterTheLastFlight()
    {
        // A fine frame time, so the 0.01 s gaps are not rounded up to whole 60 Hz frames.
        using var t = new TestHost(configure: o => o.HeadlessFrameTime = 0.001f);
        var canvas = UITestKit.RootCanvas();
        var (burst, template) = MakeBurst(canvas);
        Assert.False(template.GameObject.ActiveSelf);
        Assert.True(burst.IsAnimationComplete);
        int each = 0, done = 0;
        double doneAt = -1, start = Time.TimeAsDouble;
        // Items leave 0.01 s apart and fly for 0.7 s. The tenth leaves at 9 * 0.01 = 0.09 s and
        // lands at about 0.79 s, the middle of the range checked below.
        burst.PlayAnimation(10, new Vector3(200, 300, 0), 40, 200, new Vector3(900, 1700, 0), 20, 150, 0.7f, 0.01f,
            () => { done++; doneAt = Time.TimeAsDouble; }, () => each++);
        Assert.False(burst.IsAnimationComplete);
        // Runs well past the last landing, so a second completion call would be counted too.
        t.StepSeconds(1.2f);
        Assert.Equal(10, each);
        Assert.Equal(1, done);
        Assert.InRange(doneAt - start, 0.785, 0.80);
        Assert.True(burst.IsAnimationComplete);
        Assert.Equal(0, burst.InFlightCount);
    }

    [Fact]
    public void Burst_RestartedMidway_ReturnsItsItems_AndNeverCallsTheFirstCompletion()
    {
        using var t = new TestHost();
        var canvas = UITestKit.RootCanvas();
        var (burst, template) = MakeBurst(canvas);
        int firstDone = 0, secondDone = 0, each = 0;
        burst.PlayAnimation(10, Vector3.Zero, 0, 100, new Vector3(500, 500, 0), 0, 100, 0.7f, 0.05f, () => firstDone++, null);
        // Items leave every 0.05 s and fly for 0.7 s, so several are under way and none has landed
        // when the restart comes.
        t.StepSeconds(0.2f);
        Assert.True(burst.InFlightCount > 1);
        burst.PlayAnimation(3, new Vector3(100, 100, 0), 0, 100, new Vector3(800, 1500, 0), 0, 100, 0.5f, 0.05f, () => secondDone++, () => each++);
        // The one item in flight belongs to the new burst, which sends its first item within the
        // call.
        Assert.Equal(1, burst.InFlightCount); // the first burst's items went back at once
        // Long enough for both bursts: the second ends after 0.5 + 2 * 0.05 = 0.6 s, and the
        // first, had it gone on, would have ended 1.15 s after its own start.
        t.StepSeconds(1.5f);
        Assert.Equal((0, 1, 3), (firstDone, secondDone, each));
        var children = new List<RectTransform>();
        template.Parent!.GameObject.GetComponentsInChildren(children);
        // No copy may stay visible once the bursts are over, or coins would be left lying on the
        // screen.
        Assert.DoesNotContain(children, c => c.Name.StartsWith("Coin", StringComparison.Ordinal) && c != template && c.GameObject.ActiveSelf);
    }

    [Fact]
    public void Burst_WithoutRandomRanges_StartsAndEndsEveryItemOnThePoints()
    {
        using var t = new TestHost();
        var canvas = UITestKit.RootCanvas();
        var (burst, _) = MakeBurst(canvas);
        var start = new Vector3(100, 200, 0);
        var end = new Vector3(700, 1600, 0);
        var ends = new List<Vector3>();
        var items = new List<RectTransform>();
        // The zeros after the start and end points turn off the random spread, so exact positions
        // can be checked.
        burst.PlayAnimation(5, start, 0, 300, end, 0, 300, 0.5f, 0.1f, null, null);
        // The second item leaves only after 0.1 s, so a single frame shows the first item alone.
        t.Step();
        // The first item has just left its start point; its curve bends away from the straight line.
        var parentChildren = canvas.RectTransform;
        for (int i = 0; i < parentChildren.ChildCount; i++)
            if (parentChildren.GetChild(i).GameObject.ActiveSelf && parentChildren.GetChild(i).Name.StartsWith("Coin", StringComparison.Ordinal)) items.Add((RectTransform)parentChildren.GetChild(i));
        Assert.Single(items);
        Assert.True(Vector3.Distance(items[0].Position, start) < 40);
        var mids = new List<Vector3>();
        // With the frame above this makes 15 frames, 0.25 s at 60 Hz: halfway through the 0.5 s
        // flight, where a bend is easy to see.
        for (int i = 0; i < 14; i++) t.Step();
        mids.Add(items[0].Position);
        var line = Vector3.Normalize(end - start);
        var off = mids[0] - start;
        // Taking away the part of the offset that runs along the straight line leaves the sideways
        // distance from it.
        Assert.True((off - Vector3.Dot(off, line) * line).Length() > 5, "the control points bend the path");
        t.StepSeconds(1.5f);
        Assert.True(burst.IsAnimationComplete);
        // An item keeps its last position when it goes back to the pool, so its landing point can
        // still be read after the burst.
        Assert.Equal(end, items[0].Position); // returned to the pool where it arrived
    }

    [Fact]
    public void NotchAdapter_InsetsTheRectangleIntoTheSafeArea()
    {
        using var t = new TestHost();
        Screen.SetSize(1080, 2400);
        // The safe area leaves 80 pixels free at the bottom and 2400 - 80 - 2220 = 100 at the top.
        // The parent is half the screen's size in its own units, so the insets become 40 and 50.
        // The top one is negative, because OffsetMax is measured from the parent's upper corner.
        Screen.SafeArea = new Rect(0, 80, 1080, 2220);
        var parent = UIFactory.Rect("Parent", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        parent.RootSize = new Vector2(540, 1200);
        var rt = UIFactory.Stretched("Safe", parent);
        rt.OffsetMin = new Vector2(12, 0); // left and right stay as they are
        rt.GameObject.AddComponent<RectTransformNotchAdapter>();
        Assert.Equal(new Vector2(12, 40), rt.OffsetMin);
        Assert.Equal(new Vector2(0, -50), rt.OffsetMax);

        // No notch: nothing changes.
        Screen.SetSize(1080, 2400);
        // The safe area isn't assigned again here, so the zero offsets also rely on the new
        // SetSize call having put it back to the full screen.
        var plain = UIFactory.Stretched("Plain", parent);
        plain.GameObject.AddComponent<RectTransformNotchAdapter>();
        Assert.Equal(Vector2.Zero, plain.OffsetMin);
        Assert.Equal(Vector2.Zero, plain.OffsetMax);
    }

    [Fact]
    public void FlowLight_SweepsItsOwnMaterial_AndPausesBetweenSweeps()
    {
        using var t = new TestHost();
        var canvas = UITestKit.RootCanvas();
        var shared = new UIMaterial(UIShader.FlowLight, "Shared");
        UIFlowLight Make(string name)
        {
            var rt = UIFactory.Rect(name, canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
            var img = UIFactory.AddImage(rt, Color.White);
            img.material = shared;
            // The object is inactive while the light is added, so the light starts only after its
            // target graphic has been set.
            rt.GameObject.SetActive(false);
            var light = rt.GameObject.AddComponent<UIFlowLight>();
            light.flowLightTargetGraphic = img;
            rt.GameObject.SetActive(true);
            return light;
        }
        var a = Make("A");
        var b = Make("B");
        // Each light works on its own copy of the material. With a shared one, a sweep would move
        // the shine on every graphic that uses it.
        Assert.NotSame(shared, a.FlowLightMaterial);
        Assert.NotSame(a.FlowLightMaterial, b.FlowLightMaterial);
        // The checks fall at 0.25 s in mid sweep, at 0.65 s and 0.95 s in the pause, where the
        // offset is held at 0, and at 1.35 s in the next sweep.
        t.StepSeconds(0.25f);
        float mid = a.FlowLightMaterial!.GetTextureOffset(UIFlowLight.lightTexture).X;
        Assert.InRange(mid, 0.4f, 0.6f);
        t.StepSeconds(0.4f); // past the end: reset and pausing
        Assert.Equal(0f, a.FlowOffsetX);
        t.StepSeconds(0.3f);
        Assert.Equal(0f, a.FlowOffsetX);
        t.StepSeconds(0.4f); // sweeping again
        Assert.True(a.FlowOffsetX > 0);
        Assert.Equal(0f, shared.GetTextureOffset(UIFlowLight.lightTexture).X);
    }

    [Fact]
    public void Spinner_TurnsAtItsSpeed_AboutTheScreenAxis()
    {
        using var t = new TestHost();
        var rt = UIFactory.Rect("Spin", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        rt.GameObject.AddComponent<RecttransformRotate>().rotateSpeed = 90;
        t.StepSeconds(0.5f);
        // 90 degrees a second for 0.5 s gives 45, compared to one decimal place.
        Assert.Equal(45f, rt.LocalEulerAngles.Z, 1);
        Assert.Equal(0f, rt.LocalEulerAngles.X, 3);
    }

    [Fact]
    public void RewardAdButton_IsGrayAndDisabled_ExactlyWhileNoAdCanBeShown()
    {
        // Every ad load fails at first, so the button has to start out disabled and stay so.
        using var t = new TestHost(boot: true, o => o.Ads = LocalAdOptions.Parse("load=0.1,rewarded=1,fail-load=1"));
        t.RunUntil(() => AdvertisementSystem.Get() != null && UISystem.Get() != null, 600, "ads and UI systems");
        var canvas = UITestKit.RootCanvas();
        var button = UITestKit.ButtonAt("Ad", canvas.Transform, Vector2.Zero, new Vector2(200, 100), () => { });
        var r = RewardAdButtonStatusRefresher.Attach(button);
        // No frame has passed since Attach, so the refresher sets the button's state while it is
        // being attached.
        Assert.False(button.Interactable);
        t.StepSeconds(1.5f);
        Assert.False(button.Interactable);
        // The gray look is a material on the target graphic; null means the normal look.
        Assert.NotNull(button.targetGraphic!.material);

        Ads.AdKit.Network.FailLoadChance = 0;
        Ads.AdKit.WaitRewardReady(t);
        // The button follows the refresher's periodic check, not the moment the ad is ready, so
        // enough time is stepped for one check to fall in it.
        t.StepSeconds(1.1f);
        Assert.True(button.Interactable);
        Assert.Null(button.targetGraphic.material);

        // The ad is used up and the next loads fail: gray again within a check.
        Ads.AdKit.Network.FailLoadChance = 1;
        AdvertisementSystem.Get()!.ShowReward(null);
        Ads.AdKit.Skip(t);
        t.StepSeconds(1.1f);
        Assert.False(button.Interactable);
        // Switching the refresher off leaves the button as it was last set and doesn't enable it.
        r.Enabled = false;
        Assert.False(button.Interactable);
    }
}

public class PropagateTriggerAndContentTests
{
    [Fact]
    public void PropagateTrigger_PassesUnhandledEventsUp_UnlessStopped()
    {
        using var t = new TestHost();
        var canvas = UITestKit.RootCanvas();
        var parent = UITestKit.Box("Parent", canvas.Transform, Vector2.Zero, new Vector2(600, 600)).gameObjectRecorder();
        var child = UITestKit.Box("Child", parent.Transform, Vector2.Zero, new Vector2(200, 200));
        // The trigger gets an entry for the click only, so the press and the release count as
        // unhandled and go on to the parent.
        var trigger = child.GameObject.AddComponent<PropagateEventTrigger>();
        int childClicks = 0;
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.PointerClick };
        entry.callback.AddListener(_ => childClicks++);
        trigger.triggers.Add(entry);
        var p = UITestKit.ScreenCenter(child.RectTransform);

        UITestKit.Click(t, p);
        Assert.Equal(1, childClicks);
        Assert.Equal(new[] { "down", "up" }, parent.Events); // down and up went on; the click stayed

        // The flag holds back even events for which the child has no entry, while the child's own
        // click entry still runs.
        trigger.isStopAllEventPropagate = true;
        parent.Events.Clear();
        UITestKit.Click(t, p);
        Assert.Equal(2, childClicks);
        Assert.Empty(parent.Events);
    }

    [Fact]
    public void UISprites_OnDisk_AreWhatTheGeneratorWrites()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyramp-ui-sprites-" + Guid.NewGuid().ToString("N"));
        try
        {
            new Skyramp.Content.UISpriteGenerator().Write(dir);
            var shipped = Path.Combine(AppContext.BaseDirectory, "Assets", "Game", "UI", "Sprites");
            var written = Directory.GetFiles(Path.Combine(dir, "UI", "Sprites"));
            // Without this, a generator that wrote nothing would pass, as the loop would have no
            // file to compare.
            Assert.NotEmpty(written);
            // Goes through the generated files and compares them byte for byte. A file with no
            // shipped counterpart fails the test too, because reading it throws.
            foreach (var f in written)
            {
                var name = Path.GetFileName(f);
                Assert.True(File.ReadAllBytes(f).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, name))), $"{name} differs from the generator's output: run the content tool");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
