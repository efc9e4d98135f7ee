/*
 * Drives the form system to check how forms open, queue, close, fail and sort. Loading takes
 * frames, so a test asks for a form, looks at the state in between, then steps until the form is
 * open or has failed. Most tests get the system from their own FormFixture and read back the
 * opening data, the callbacks and the opened and closed events. Drawing order is checked both as
 * sorting numbers and, through UILayersProbe, as the topmost canvas the engine itself reports.
 */
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.UI;

public class FormManagementTests
{
    [Fact]
    public void FormIds_FollowTheTable_AndUnknownIdsOpenNothing()
    {
        int[] ids =
        {
            FormType.ControlForm, FormType.DemoRestartForm, FormType.ScrollListTestForm, FormType.MainForm, FormType.CoinCountForm,
            FormType.InGameForm, FormType.EvaluationForm, FormType.BlackForm, FormType.ChooseCarForm, FormType.ChooseLevelForm,
            FormType.OfflineEarningForm, FormType.NewCarUnlockedForm, FormType.LoadingForm, FormType.AppEvaluationForm,
            FormType.SheepCoinGetForm, FormType.LuckyBoxForm,
        };
        // The array is written in id order, so this one comparison proves that the ids run from 1
        // to 16 with no gap or duplicate.
        Assert.Equal(Enumerable.Range(1, 16), ids);
        Assert.True(UIConfig.GetUiAssetNameAndDepth(FormType.NewCarUnlockedForm, out var name, out int depth));
        Assert.Equal(("NewCarUnlockedForm", 5), (name, depth));
        // The lookup returns false for an unknown id but still fills both out values with the
        // error form's entry, so callers must go by the return value.
        Assert.False(UIConfig.GetUiAssetNameAndDepth(99, out name, out depth));
        Assert.Equal(("ErrorForm", 6), (name, depth));

        using var f = new FormFixture();
        // An unknown id is refused within the call: it doesn't even count as opening afterwards.
        f.System.OpenForm(99, _ => Assert.Fail("no callback"), null);
        Assert.False(f.System.IsFormOpenedOrOpening(99));
    }

    [Fact]
    public void OpenTwiceWhileLoading_OpensOnce_AndOnlyTheFirstCallbackRuns()
    {
        using var f = new FormFixture();
        var calls = new List<string>();
        // The second request arrives while the first still loads and is dropped whole, callback
        // and data alike, which is why the form keeps "a" to the end.
        f.System.OpenForm(FormType.MainForm, _ => calls.Add("first"), "a");
        f.System.OpenForm(FormType.MainForm, _ => calls.Add("second"), "b");
        Assert.True(f.System.IsFormOpenedOrOpening(FormType.MainForm));
        // A loading form counts for IsFormOpenedOrOpening but not for IsFormOpened; code that
        // needs the form itself must ask the second.
        Assert.False(f.System.IsFormOpened(FormType.MainForm));
        f.UntilOpen(FormType.MainForm);
        // The extra frames give a wrongly kept second request time to show itself.
        f.T.Step(3);
        Assert.Equal(new[] { "first" }, calls);
        Assert.Equal(1, f.BuiltCount);
        Assert.Equal(new[] { FormType.MainForm }, f.OpenedEvents);
        // A request for an open form is dropped too.
        f.System.OpenForm(FormType.MainForm, _ => calls.Add("third"), "c");
        f.T.Step(3);
        Assert.Equal(new[] { "first" }, calls);
        Assert.Equal("a", f.Form(FormType.MainForm)!.OpenedWith);
    }

    [Fact]
    public void OpenOrder_ElementsFirst_UserDataNotTheRecord_AndCloseTellsEverything()
    {
        using var f = new FormFixture();
        var payload = new object();
        f.System.OpenForm(FormType.InGameForm, null, payload);
        f.UntilOpen(FormType.InGameForm);
        var form = f.Form(FormType.InGameForm)!;
        Assert.Same(payload, form.OpenedWith);
        // Elements come before their form in both phases, so a form's own init and open code can
        // rely on elements that are ready.
        Assert.Equal(new[] { "e0.init", "e1.init", "form.init", "e0.open", "e1.open", "form.open" }, form.Journal);
        Assert.All(form.allStaticElements, e => Assert.Same(form, e.ownerForm));
        // The pooled request record is back in the pool once the form is open. The form got the
        // payload itself, so it holds nothing that the pool may hand out again.
        Assert.Equal(0, ReferencePool.UsingCount<OpenUIData>());

        f.System.CloseForm(FormType.InGameForm);
        // Skips the six init and open entries checked above.
        Assert.Equal(new[] { "e0.close", "e1.close", "form.close" }, form.Journal.Skip(6));
        Assert.False(form.GameObject.ActiveSelf);
        // The form is hidden within the close call; the closed event is looked for only after
        // these frames.
        f.T.Step(2);
        Assert.Equal(new[] { FormType.InGameForm }, f.ClosedEvents);
        Assert.Null(f.System.GetForm(FormType.InGameForm));

        // The closed form is kept hidden and opened again: no second build, no second init.
        Assert.True(form.IsAlive());
        Assert.False(form.GameObject.ActiveSelf);
        f.System.OpenForm(FormType.InGameForm, null, "again");
        f.UntilOpen(FormType.InGameForm);
        Assert.Same(form, f.Form(FormType.InGameForm));
        Assert.True(form.GameObject.ActiveSelf);
        Assert.Equal(1, f.BuiltCount);
        Assert.Equal("again", form.OpenedWith);
        // Nine entries are skipped, six from the first opening and three from the close. Any
        // repeated init would show up in what is left.
        Assert.Equal(new[] { "e0.open", "e1.open", "form.open" }, form.Journal.Skip(9));
    }

    [Fact]
    public void CloseWhileLoading_IsDropped_AndTheFormStaysOpen()
    {
        using var f = new FormFixture();
        f.System.OpenForm(FormType.EvaluationForm, null, null);
        // The close comes before the load ends and isn't remembered: the form opens and is still
        // open ten frames later.
        f.System.CloseForm(FormType.EvaluationForm);
        f.UntilOpen(FormType.EvaluationForm);
        f.T.Step(10);
        Assert.True(f.System.IsFormOpened(FormType.EvaluationForm));
        Assert.Empty(f.ClosedEvents);
    }

    [Fact]
    public void Queue_OpensOneAfterAnother_AndReopensTheSameFormWithTheSecondRequest()
    {
        using var f = new FormFixture();
        int a = FormType.OfflineEarningForm, b = FormType.ChooseCarForm;
        f.System.OpenFormInQueue(a, null, "a1");
        f.System.OpenFormInQueue(b, null, "b1");
        f.UntilOpen(a);
        // Frames alone don't move the queue. The second form isn't even requested until the first
        // is closed.
        f.T.Step(5);
        Assert.False(f.System.IsFormOpenedOrOpening(b));
        f.System.CloseForm(a);
        f.UntilOpen(b);
        Assert.Equal("b1", f.Form(b)!.OpenedWith);
        f.System.CloseForm(b);
        Assert.Equal(0, f.System.QueuedFormCount);

        // The same form twice: the second opens after the first is fully closed, with its own data.
        var calls = new List<string>();
        f.System.OpenFormInQueue(a, _ => calls.Add("first"), "one");
        f.System.OpenFormInQueue(a, _ => calls.Add("second"), "two");
        f.UntilOpen(a);
        var first = f.Form(a)!;
        f.System.CloseForm(a);
        // The close frees the id at once, while the second request waits for the next frame, so
        // for a moment the form is neither open nor opening.
        Assert.False(f.System.IsFormOpenedOrOpening(a));
        f.T.Step(); // the re-open is asked for one frame after the close
        Assert.True(f.System.IsFormOpenedOrOpening(a));
        Assert.False(f.System.IsFormOpened(a));
        f.UntilOpen(a);
        // The hidden form is reused for the second request, but with that request's data.
        Assert.Same(first, f.Form(a));
        Assert.Equal("two", f.Form(a)!.OpenedWith);
        // Both callbacks run here, unlike two plain OpenForm calls, where the second is dropped.
        Assert.Equal(new[] { "first", "second" }, calls);
    }

    [Fact]
    public void Queue_ClosingAnotherForm_LeavesIt_AndAFailedHeadAdvancesOnlyWhenClosed()
    {
        using var f = new FormFixture();
        int head = FormType.AppEvaluationForm, next = FormType.SheepCoinGetForm, other = FormType.MainForm;
        f.System.OpenForm(other, null, null);
        f.UntilOpen(other);
        // Makes the head's load fail, which leaves a queue whose first form can't open.
        f.MakeMissing(head);
        f.System.OpenFormInQueue(head, null, null);
        f.System.OpenFormInQueue(next, null, null);
        // Still loading: a close of the head is dropped and the queue does not move.
        f.System.CloseForm(head);
        Assert.Equal(2, f.System.QueuedFormCount);
        f.T.Step(5);
        Assert.False(f.System.IsFormOpenedOrOpening(head)); // failed
        Assert.Contains(Log.Recent(), l => l.Contains("AppEvaluationForm.prefab does not exist"));
        // A failed load must give its request record back to the pool as well.
        Assert.Equal(0, ReferencePool.UsingCount<OpenUIData>());

        f.System.CloseForm(other); // not the head: the queue stays (the head is asked for again, and fails again)
        Assert.Equal(2, f.System.QueuedFormCount);
        Assert.False(f.System.IsFormOpenedOrOpening(next));
        // Gives the repeated request for the head time to fail again.
        f.T.Step(5);
        Assert.False(f.System.IsFormOpenedOrOpening(head));

        f.System.CloseForm(head); // the head's id, though it never opened: the queue advances
        Assert.Equal(1, f.System.QueuedFormCount);
        f.UntilOpen(next);
    }

    [Fact]
    public void SortingOrders_FollowGroupAndPlace_AndPlaneDistancesSpreadFromTheFarPlane()
    {
        using var f = new FormFixture();
        int[] group5 = { FormType.ChooseCarForm, FormType.ChooseLevelForm, FormType.NewCarUnlockedForm };
        foreach (var id in group5)
        {
            f.System.OpenForm(id, null, null);
            f.UntilOpen(id);
        }
        // The numbers follow group depth times 1000 plus 100 for each place in the group: the
        // third form of group 5 gets 5 * 1000 + 2 * 100 = 5200.
        Assert.Equal(new[] { 5000, 5100, 5200 }, group5.Select(id => f.System.GetUIForm(id)!.SortingOrder));
        // The number must also reach the form's canvas and its elements, not just the system's
        // record.
        Assert.Equal(5200, f.Form(group5[2])!.Canvas!.SortingOrder);
        Assert.Equal(5200, ((RecordingElement)f.Form(group5[2])!.allStaticElements[0]).LastSortingOrder);

        f.System.CloseForm(group5[0]);
        f.System.CloseForm(group5[1]);
        f.System.OpenForm(FormType.MainForm, null, null);
        f.UntilOpen(FormType.MainForm);
        f.System.OpenForm(FormType.InGameForm, null, null);
        f.UntilOpen(FormType.InGameForm);
        f.System.OpenForm(FormType.LoadingForm, null, null);
        f.UntilOpen(FormType.LoadingForm);
        // Open now: 3000, 3100, 5000 (the last of group 5 moved to the bottom of its group), 9000.
        int[] open = { FormType.MainForm, FormType.InGameForm, group5[2], FormType.LoadingForm };
        Assert.Equal(new[] { 3000, 3100, 5000, 9000 }, open.Select(id => f.System.GetUIForm(id)!.SortingOrder));
        // The lowest form lies farthest from the camera and the rest divide the distance evenly.
        // With four forms the step is 999 / 4 = 249.75, giving 999, 749.25, 499.5 and 249.75.
        Assert.Equal(new[] { 999f, 749.25f, 499.5f, 249.75f }, open.Select(id => f.System.GetUIForm(id)!.Canvas!.planeDistance));

        f.System.CloseForm(FormType.MainForm);
        // Three forms are left, so the step becomes 999 / 3 = 333. The 999 is one less than this
        // far plane, which keeps the lowest form in front of it.
        UIUtility.UICameraFarClipPlane = 1000;
        f.System.SortOpenedFormZPosition();
        Assert.Equal(new[] { 999f, 666f, 333f }, open.Skip(1).Select(id => f.System.GetUIForm(id)!.Canvas!.planeDistance));

        // A form of a higher sorting order is drawn and hit above.
        var top = f.System.GetUIForm(FormType.LoadingForm)!;
        Assert.Same(top.Canvas, UILayersProbe.TopLayer());
    }

    [Fact]
    public void GroupDepthChange_ReordersItsForms_AtOnce()
    {
        using var f = new FormFixture();
        f.System.OpenForm(FormType.ChooseCarForm, null, null);
        f.System.OpenForm(FormType.MainForm, null, null);
        f.UntilOpen(FormType.ChooseCarForm);
        f.UntilOpen(FormType.MainForm);
        Assert.Same(f.System.GetUIForm(FormType.ChooseCarForm)!.Canvas, UILayersProbe.TopLayer());
        // Depth 2 takes the form from 5000 to 2000, below MainForm at 3000. No frame is stepped
        // before the checks, so the change must act within the call.
        f.Forms.SetFormGroupDepth("5", 2);
        Assert.Equal(2000, f.System.GetUIForm(FormType.ChooseCarForm)!.SortingOrder);
        Assert.Same(f.System.GetUIForm(FormType.MainForm)!.Canvas, UILayersProbe.TopLayer());
    }

    [Fact]
    public void OpenFormAsync_YieldsTheForm_NullForAFailure_AndTheOpenFormWhenAlreadyOpen()
    {
        using var f = new FormFixture();
        var results = new List<UIFormLogic?>();
        // Adds a result only when its open task has ended, so the list's count tells the test how
        // many tasks are done.
        async Task Open(int id, object? data)
        {
            results.Add(await UIUtility.OpenFormAsync(id, data));
        }
        // Not awaited, because the load ends only through frames that this same test steps on the
        // next line.
        Open(FormType.MainForm, "x").Forget();
        f.T.RunUntil(() => results.Count == 1, 60, "open task");
        Assert.Equal("x", ((RecordingForm)results[0]!).OpenedWith);
        Open(FormType.MainForm, "y").Forget();
        Assert.Equal(2, results.Count); // already open: at once, the open form
        Assert.Same(results[0], results[1]);

        f.MakeMissing(FormType.LuckyBoxForm);
        Open(FormType.LuckyBoxForm, null).Forget();
        f.T.RunUntil(() => results.Count == 3, 60, "failed open task");
        // A failed load ends the task with null rather than an exception, so awaiting code must
        // check the result.
        Assert.Null(results[2]);
    }

    [Fact]
    public void UIUtility_WithoutUISystem_DoesNothing()
    {
        // This host isn't booted, so there is no UI system and each helper has to cope without
        // one.
        using var t = new TestHost();
        var go = new GameObject("x", new RectTransform());
        UIUtility.OpenForm(FormType.MainForm);
        UIUtility.AddEventListener(go, EventTriggerType.PointerClick, _ => { });
        UIUtility.RemoveAllEventListener(go);
        // Without the system, AddEventListener must not leave a trigger component behind on the
        // object.
        Assert.Null(go.GetComponent<EventTrigger>());
        Assert.False(UIUtility.IsFormOpenedOrOpening(FormType.MainForm));
        Assert.Null(UIUtility.GetForm(FormType.MainForm));
        Assert.Null(UIUtility.CanvasPosHelperRectTransform);
        // The wait keeps its length even with no mask to hide: unfinished at 0.45 s, finished at
        // 0.55 s.
        var wait = UIUtility.HideBlackMaskAsync(0.5f);
        t.StepSeconds(0.45f);
        Assert.False(wait.IsCompleted);
        t.StepSeconds(0.1f);
        Assert.True(wait.IsCompleted);
        // Starts as a real form, so the null below proves that the task ended, with null and
        // without a single frame.
        UIFormLogic? opened = new RecordingForm();
        async Task Open() => opened = await UIUtility.OpenFormAsync(FormType.MainForm);
        Open().Forget();
        Assert.Null(opened);
    }
}

internal static class UILayersProbe
{
    /// <summary>
    /// The layer list runs from bottom to top, so its last entry is the topmost canvas; null when
    /// there are no layers.
    /// </summary>
    public static Canvas? TopLayer()
    {
        var layers = UILayers.Build();
        return layers.Count > 0 ? layers[^1] : null;
    }
}
