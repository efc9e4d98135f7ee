/*
 * Tracks each form id through its life: OpenForm puts it in the opening set and asks the form
 * service to load it, the service's success event moves it to the opened dictionary, and its
 * failure event drops it. CloseForm removes an opened id and then advances the queue. User data,
 * callback and id travel with the request in a pooled OpenUIData, which comes back in the event
 * and is released there. Canvas depths are respread after each successful open and each close of
 * an opened form.
 */
using System.Globalization;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Opens and closes the game's forms by form id: remembers which are opening and which are open, runs the
/// queue of forms that open one after another (re-opening a form queued behind itself), orders the open
/// forms' canvases in depth, and announces every open and close as a game event.
/// </summary>
public partial class UISystem : SystemBase
{
    /// <summary>Load priority of every form request.</summary>
    public const int FormLoadPriority = 2;

    /// <summary>
    /// Names for depths 0 to 31 are made once, so an open need not build a string; GroupName
    /// formats other depths on demand.
    /// </summary>
    private static readonly string[] GroupNames = BuildGroupNames();
    /// <summary>
    /// A negative difference puts a first, which gives ascending order: 3 against 5 is -2, so 3
    /// comes earlier.
    /// </summary>
    private static readonly Comparison<UIForm> BySortingOrder = static (a, b) => a.SortingOrder - b.SortingOrder;

    /// <summary>
    /// An id sits here from the request until success, failure or a rejected call, and blocks a
    /// second request meanwhile.
    /// </summary>
    private readonly HashSet<int> openingFormTypeSet = new();
    private readonly Dictionary<int, UIForm> openedUiFormDic = new();
    private readonly Queue<WaitingOpenFormInfo> waitingOpenFormInfoQueue = new();
    /// <summary>
    /// Scratch list for SortOpenedFormZPosition, refilled on each call to avoid a new allocation;
    /// its contents mean nothing between calls.
    /// </summary>
    private readonly List<UIForm> cacheFormList = new();
    /// <summary>
    /// The delegates are kept in fields so that OnRemove passes the same instances to Check and
    /// Unsubscribe that the constructor subscribed.
    /// </summary>
    private readonly EventHandler<GameEventArgs> onSuccess;
    private readonly EventHandler<GameEventArgs> onFailure;

    public override int ID => SystemID.UISystem;

    public static UISystem? Get() => SystemEntry.Get<UISystem>(SystemID.UISystem);

    public UISystem()
    {
        // UIUtility's state is static and can outlive a system, so a new one clears it first. This
        // also drops the gray material, which therefore has to be loaded after construction.
        UIUtility.Reset();
        onSuccess = OnOpenUiFormSuccess;
        onFailure = OnOpenUiFormFailure;
        GameFramework.Event.Subscribe(OpenUIFormSuccessEventArgs.EventId, onSuccess);
        GameFramework.Event.Subscribe(OpenUIFormFailureEventArgs.EventId, onFailure);
        var forms = GameFramework.GetModule<FormManager>();
        if (forms != null) UIFormFactories.RegisterAll(forms.CodeForms);
    }

    public override void OnRemove()
    {
        base.OnRemove();
        if (GameFramework.Event.Check(OpenUIFormSuccessEventArgs.EventId, onSuccess)) GameFramework.Event.Unsubscribe(OpenUIFormSuccessEventArgs.EventId, onSuccess);
        if (GameFramework.Event.Check(OpenUIFormFailureEventArgs.EventId, onFailure)) GameFramework.Event.Unsubscribe(OpenUIFormFailureEventArgs.EventId, onFailure);
    }

    private static string[] BuildGroupNames()
    {
        var names = new string[32];
        for (int i = 0; i < names.Length; i++) names[i] = i.ToString(CultureInfo.InvariantCulture);
        return names;
    }

    private static string GroupName(int depth) =>
        depth >= 0 && depth < GroupNames.Length ? GroupNames[depth] : depth.ToString(CultureInfo.InvariantCulture);

    public bool IsFormOpened(int formType) => openedUiFormDic.ContainsKey(formType);

    public bool IsFormOpenedOrOpening(int formType) => openedUiFormDic.ContainsKey(formType) || openingFormTypeSet.Contains(formType);

    /// <summary>Forms in the queue (the head stays while its form is open).</summary>
    public int QueuedFormCount => waitingOpenFormInfoQueue.Count;

    public UIFormLogic? GetForm(int formType) =>
        openedUiFormDic.TryGetValue(formType, out var f) ? f.Logic as UIFormLogic : null;

    public T? GetForm<T>(int formType) where T : UIFormLogic => GetForm(formType) as T;

    /// <summary>The form service's object of an open form (its canvas and sorting order), or null.</summary>
    public UIForm? GetUIForm(int formType) => openedUiFormDic.TryGetValue(formType, out var f) ? f : null;

    public void OpenForm(int formType, Action<UIFormLogic>? onOpenComplete, object? userData)
    {
        // A repeated request is ignored whole: its callback is not run and its user data is
        // dropped.
        if (IsFormOpenedOrOpening(formType)) return;
        if (!UIConfig.GetUiAssetNameAndDepth(formType, out var assetName, out int depth))
        {
            Log.Warning($"form id {formType} is not in the form table; nothing is opened");
            return;
        }
        var forms = GameFramework.GetModule<FormManager>();
        if (forms == null)
        {
            Log.Error($"form {assetName} cannot open: there is no form service");
            return;
        }
        // Marked before the service is called, so a result raised during that call finds the mark
        // and clears it instead of leaving it behind.
        openingFormTypeSet.Add(formType);
        var data = ReferencePool.Acquire<OpenUIData>();
        data.formType = formType;
        data.openUserData = userData;
        data.onComplete = onOpenComplete;
        try
        {
            forms.OpenUIForm(AssetPathUtility.GetFormAssetPath(assetName), GroupName(depth), FormLoadPriority, data);
        }
        catch (ArgumentException e)
        {
            Log.Error($"form {assetName} cannot open: {e.Message}");
            // A rejected call is undone by hand: the id becomes free for another request and the
            // data returns to the pool.
            openingFormTypeSet.Remove(formType);
            ReferencePool.Release(data);
        }
    }

    public void OpenFormInQueue(int formType, Action<UIFormLogic>? onOpenComplete, object? userData)
    {
        waitingOpenFormInfoQueue.Enqueue(new WaitingOpenFormInfo { formType = formType, onOpenCallback = onOpenComplete, userData = userData });
        // Only an entry that finds the queue empty opens now. With A then B queued, A opens and B
        // waits until CloseForm(A) removes A and opens B.
        if (waitingOpenFormInfoQueue.Count == 1) OpenForm(formType, onOpenComplete, userData);
    }

    public void CloseForm(int formType)
    {
        // A close during loading is dropped: the form opens afterwards and stays open.
        if (openingFormTypeSet.Contains(formType)) return;
        if (openedUiFormDic.TryGetValue(formType, out var form))
        {
            var forms = GameFramework.GetModule<FormManager>();
            // An exception from the service is logged and goes no further, so the id is still
            // removed, the event fired and the queue advanced.
            try { forms?.CloseUIForm(form); }
            catch (Exception e) { Log.Exception(e, $"closing form {formType}"); }
            openedUiFormDic.Remove(formType);
            SortOpenedFormZPosition();
            GameFramework.Event.Fire(this, OnFormClosedEventArgs.Create(formType));
        }
        // Closing a form that is not the head leaves the queue as it is; the OpenForm below then
        // returns early if the head is open or opening.
        if (waitingOpenFormInfoQueue.Count > 0 && waitingOpenFormInfoQueue.Peek().formType == formType) waitingOpenFormInfoQueue.Dequeue();
        if (waitingOpenFormInfoQueue.Count > 0)
        {
            var head = waitingOpenFormInfoQueue.Peek();
            // With A queued twice, closing the first A leaves the second as head. It goes through
            // the wait, so the reopening comes at least a frame after the close.
            if (head.formType == formType) OpenSameFormAgainAsync(head.formType, head.onOpenCallback, head.userData).Forget();
            else OpenForm(head.formType, head.onOpenCallback, head.userData);
        }
    }

    /// <summary>Waits until the form is neither open nor opening, one frame more, then opens it.</summary>
    internal async Task OpenSameFormAgainAsync(int formType, Action<UIFormLogic>? openedCallback, object? userData)
    {
        while (IsFormOpenedOrOpening(formType)) await GameTask.NextFrame();
        await GameTask.NextFrame();
        OpenForm(formType, openedCallback, userData);
    }

    /// <summary>Spreads the open forms' canvases between the UI camera's far plane and the camera, lowest sorting order farthest.</summary>
    internal void SortOpenedFormZPosition()
    {
        cacheFormList.Clear();
        foreach (var kv in openedUiFormDic) cacheFormList.Add(kv.Value);
        int n = cacheFormList.Count;
        if (n == 0) return;
        cacheFormList.Sort(BySortingOrder);
        float far = UIUtility.UICameraFarClipPlane;
        // With a far plane of 1000 and three forms the step is 333, giving distances 999, 666 and
        // 333; the highest sorting order ends nearest the camera.
        float step = (far - 1) / n;
        for (int i = 0; i < n; i++)
        {
            var canvas = cacheFormList[i].Canvas;
            if (canvas != null) canvas.planeDistance = far - 1 - step * i;
        }
    }

    /// <summary>
    /// Moves the id from opening to opened before the callback and the event, so both can already
    /// find the form through GetForm. The callback is skipped when the logic is not a UIFormLogic,
    /// while the event still fires with null. The data is released last because the callback is
    /// read from it.
    /// </summary>
    private void OnOpenUiFormSuccess(object? sender, GameEventArgs e)
    {
        if (e is not OpenUIFormSuccessEventArgs args || args.UserData is not OpenUIData data || args.UIForm == null) return;
        int formType = data.formType;
        openingFormTypeSet.Remove(formType);
        openedUiFormDic[formType] = args.UIForm;
        SortOpenedFormZPosition();
        var logic = args.UIForm.Logic as UIFormLogic;
        if (logic != null) data.onComplete?.Invoke(logic);
        GameFramework.Event.Fire(this, OnFormOpenedEventArgs.Create(logic, formType));
        ReferencePool.Release(data);
    }

    /// <summary>
    /// Holds the latest message per id; another failure overwrites it, and a successful open leaves
    /// it in place.
    /// </summary>
    private readonly Dictionary<int, string> openFailures = new();

    /// <summary>Why the last open of <paramref name="formType"/> failed, or null when none did.</summary>
    public string? OpenFailure(int formType) => openFailures.GetValueOrDefault(formType);

    private void OnOpenUiFormFailure(object? sender, GameEventArgs e)
    {
        if (e is not OpenUIFormFailureEventArgs args || args.UserData is not OpenUIData data) return;
        // Freeing the id allows another try, and lets UIUtility.OpenFormAsync see that the form is
        // neither open nor opening and complete with null.
        openingFormTypeSet.Remove(data.formType);
        openFailures[data.formType] = args.ErrorMessage;
        data.onFailure?.Invoke();
        ReferencePool.Release(data);
    }
}
