using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Framework;

/// <summary>
/// The form service: form groups with depths, forms opened by asset path into a group with a user-data
/// object, success and failure reported through the event pool (queued, so handlers run at the pool's next
/// update), close, and depth changes. Forms live under one root canvas scaled to the portrait reference
/// resolution; every form is a nested canvas that sorts itself by its group and its place in the group.
/// </summary>
/// <remarks>
/// Main thread only. Loading goes through <see cref="AssetLoader"/> and completes on a later frame. A closed
/// form is kept, hidden, and opened again by the next request for its asset: that open also completes on a
/// later frame and skips the load and the logic's init (done once per instance); the service itself allocates
/// nothing for it. The logic's close must leave the form ready for its next open; <see cref="FormLogic.OnRecycle"/>
/// follows the close.
/// </remarks>
public partial class FormManager : FrameworkModule
{
    private readonly Dictionary<string, FormGroup> groups = new(StringComparer.Ordinal);
    private readonly List<FormGroup> groupList = new();
    private readonly Dictionary<int, string> loading = new();
    private readonly HashSet<int> abandoned = new();
    private readonly List<UIForm> updateBuffer = new();
    private readonly Dictionary<string, List<UIForm>> closedForms = new(StringComparer.Ordinal);
    private readonly Queue<Reopen> reopening = new();
    private readonly Action openNextKept;
    private int serial;
    private GameObject? root;
    private RectTransform? canvasPosHelper;

    /// <summary>Where form assets come from; the code factories until form files are loaded by path.</summary>
    public IFormAssetLoader AssetLoader { get; set; }

    /// <summary>The loader of forms built in code (registered per asset path).</summary>
    public CodeFormLoader CodeForms { get; } = new();

    public FormManager()
    {
        AssetLoader = CodeForms;
        openNextKept = OpenNextKept;
    }

    public override int Priority => 100;

    public int FormGroupCount => groups.Count;

    public bool HasFormGroup(string name) => groups.ContainsKey(name);

    public int GetFormGroupDepth(string name) => groups.TryGetValue(name, out var g) ? g.Depth : throw new KeyNotFoundException($"no form group '{name}'");

    /// <summary>Creates a group; false when one of that name exists.</summary>
    public virtual bool AddFormGroup(string name, int depth)
    {
        if (groups.ContainsKey(name)) return false;
        var g = new FormGroup(name, depth);
        groups.Add(name, g);
        groupList.Add(g);
        if (root != null) AttachGroup(g);
        return true;
    }

    /// <summary>Gives a group a new depth; its forms are told their new sorting at once.</summary>
    public void SetFormGroupDepth(string name, int depth)
    {
        if (!groups.TryGetValue(name, out var g)) throw new KeyNotFoundException($"no form group '{name}'");
        g.Depth = depth;
        g.Refresh();
    }

    /// <summary>The root object of all form instances (created on first use).</summary>
    public GameObject InstanceRoot => root.IsAlive() ? root! : CreateRoot();

    /// <summary>A rectangle covering the whole form canvas, for converting screen points to canvas positions.</summary>
    public RectTransform CanvasPosHelperRectTransform
    {
        get
        {
            _ = InstanceRoot;
            return canvasPosHelper!;
        }
    }

    /// <summary>The root canvas the forms are drawn on.</summary>
    public Canvas RootCanvas => InstanceRoot.GetComponent<Canvas>()!;

    private GameObject CreateRoot()
    {
        var go = new GameObject("UI Form Instances", new RectTransform());
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        var helper = new GameObject("CanvasPosHelper", new RectTransform());
        helper.Transform.SetParent(go.Transform, false);
        canvasPosHelper = (RectTransform)helper.Transform;
        canvasPosHelper.Stretch();
        root = go;
        foreach (var g in groupList) AttachGroup(g);
        return go;
    }

    private void AttachGroup(FormGroup g)
    {
        if (g.Root.IsAlive()) return;
        var go = new GameObject("UI Group - " + g.Name, new RectTransform());
        go.Transform.SetParent(root!.Transform, false);
        ((RectTransform)go.Transform).Stretch();
        g.Root = go;
    }

    public bool IsLoadingUIForm(string assetPath)
    {
        foreach (var kv in loading)
            if (kv.Value == assetPath) return true;
        return false;
    }

    public bool IsLoadingUIForm(int serialId) => loading.ContainsKey(serialId);

    /// <summary>
    /// Starts opening the form asset in the group; returns the serial id of the request. Success or failure
    /// is reported later through the event pool with the same user data.
    /// </summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, object? userData)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiFormAssetName);
        if (!groups.TryGetValue(uiGroupName, out var group)) throw new ArgumentException($"form group '{uiGroupName}' does not exist", nameof(uiGroupName));
        int id = ++serial;
        loading.Add(id, uiFormAssetName);
        if (TakeClosed(uiFormAssetName) is { } kept)
        {
            // Opens at the task point of the next frame, where a load would have completed.
            reopening.Enqueue(new Reopen(id, kept, group, userData));
            GameTask.NextFrame().GetAwaiter().UnsafeOnCompleted(openNextKept);
        }
        else LoadAsync(id, uiFormAssetName, group, priority, userData).Forget();
        return id;
    }

    /// <summary>A request served by a kept form; requests open in the order they were made, one per frame wait.</summary>
    private readonly record struct Reopen(int SerialId, UIForm Form, FormGroup Group, object? UserData);

    private UIForm? TakeClosed(string assetPath)
    {
        if (!closedForms.TryGetValue(assetPath, out var list)) return null;
        while (list.Count > 0)
        {
            var f = list[^1];
            list.RemoveAt(list.Count - 1);
            if (f.IsAlive()) return f;
        }
        return null;
    }

    private void Keep(UIForm form)
    {
        if (!closedForms.TryGetValue(form.UIFormAssetName, out var list)) closedForms.Add(form.UIFormAssetName, list = new List<UIForm>(1));
        list.Add(form);
    }

    private void OpenNextKept()
    {
        if (!reopening.TryDequeue(out var r)) return;
        loading.Remove(r.SerialId);
        if (abandoned.Remove(r.SerialId) || !r.Form.IsAlive())
        {
            if (r.Form.IsAlive()) Keep(r.Form);
            return;
        }
        try
        {
            OpenInstance(r.SerialId, r.Form.UIFormAssetName, r.Group, r.Form.GameObject, r.UserData, reused: true);
        }
        catch (Exception e)
        {
            // A form that cannot open again is not kept: the next request builds a fresh one.
            string path = r.Form.UIFormAssetName;
            r.Group.Remove(r.Form);
            r.Form.Detach();
            EngineObject.Destroy(r.Form.GameObject);
            Log.Error($"form {path} could not be opened: {e.Message}");
            GameFramework.Event.Fire(this, OpenUIFormFailureEventArgs.Create(r.SerialId, path, r.Group.Name, e.Message, r.UserData));
        }
    }

    private async Task LoadAsync(int serialId, string assetPath, FormGroup group, int priority, object? userData)
    {
        GameObject? instance = null;
        string? error = null;
        try
        {
            instance = await AssetLoader.InstantiateAsync(assetPath, priority);
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        loading.Remove(serialId);
        if (abandoned.Remove(serialId))
        {
            if (instance != null) EngineObject.Destroy(instance);
            return;
        }
        if (instance != null && error == null)
        {
            try
            {
                OpenInstance(serialId, assetPath, group, instance, userData, reused: false);
                return;
            }
            catch (Exception e)
            {
                error = e.Message;
                EngineObject.Destroy(instance);
            }
        }
        Log.Error($"form {assetPath} could not be opened: {error}");
        GameFramework.Event.Fire(this, OpenUIFormFailureEventArgs.Create(serialId, assetPath, group.Name, error ?? "unknown error", userData));
    }

    private void OpenInstance(int serialId, string assetPath, FormGroup group, GameObject instance, object? userData, bool reused)
    {
        if (!group.Root.IsAlive()) { _ = InstanceRoot; AttachGroup(group); }
        if (instance.Transform is not RectTransform rt) throw new InvalidOperationException($"the root of form {assetPath} has no rectangle transform");
        var logic = instance.GetComponent<FormLogic>() ?? throw new InvalidOperationException($"form {assetPath} has no form logic on its root object");
        rt.SetParent(group.Root!.Transform, false);
        rt.Stretch();
        var canvas = instance.GetComponent<Canvas>() ?? instance.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        var form = instance.GetComponent<UIForm>() ?? instance.AddComponent<UIForm>();
        form.Setup(serialId, assetPath, group, logic, canvas);
        if (!reused) form.OnInit(userData);
        group.Add(form);
        form.OnOpen(userData);
        group.Refresh();
        GameFramework.Event.Fire(this, OpenUIFormSuccessEventArgs.Create(form, userData));
    }

    /// <summary>
    /// Closes an open form: it leaves its group, its logic is told, and the instance is kept, hidden, for the
    /// next open of its asset. A form whose close throws is destroyed instead (its state is unknown).
    /// </summary>
    public void CloseUIForm(UIForm uiForm, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        var group = uiForm.Group ?? throw new InvalidOperationException($"form {uiForm.UIFormAssetName} is not open");
        group.Remove(uiForm);
        try
        {
            uiForm.OnClose(false, userData);
            uiForm.OnRecycle();
        }
        catch
        {
            uiForm.Detach();
            EngineObject.Destroy(uiForm.GameObject);
            group.Refresh();
            throw;
        }
        group.Refresh();
        uiForm.Detach();
        uiForm.GameObject.SetActive(false);
        Keep(uiForm);
    }

    /// <summary>Closes the form of this serial id; a form still loading is dropped when it arrives.</summary>
    public void CloseUIForm(int serialId, object? userData = null)
    {
        if (loading.ContainsKey(serialId))
        {
            abandoned.Add(serialId);
            return;
        }
        var f = GetUIForm(serialId) ?? throw new ArgumentException($"no open form with serial id {serialId}", nameof(serialId));
        CloseUIForm(f, userData);
    }

    public UIForm? GetUIForm(int serialId)
    {
        foreach (var g in groupList)
            foreach (var f in g.Forms)
                if (f.SerialId == serialId) return f;
        return null;
    }

    public UIForm? GetUIForm(string assetPath)
    {
        foreach (var g in groupList)
            foreach (var f in g.Forms)
                if (f.UIFormAssetName == assetPath) return f;
        return null;
    }

    public bool HasUIForm(int serialId) => GetUIForm(serialId) != null;

    /// <summary>The open forms of a group from the bottom to the top.</summary>
    public IReadOnlyList<UIForm> GetUIForms(string groupName) =>
        groups.TryGetValue(groupName, out var g) ? g.Forms : Array.Empty<UIForm>();

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        // A copy, since a form may close itself (or others) from its update.
        updateBuffer.Clear();
        foreach (var g in groupList) updateBuffer.AddRange(g.Forms);
        for (int i = 0; i < updateBuffer.Count; i++)
        {
            var f = updateBuffer[i];
            if (f.Group == null || !f.IsAlive()) continue;
            try { f.OnUpdate(elapseSeconds, realElapseSeconds); }
            catch (Exception e) { Log.Exception(e, $"update of form {f.UIFormAssetName}"); }
        }
        updateBuffer.Clear();
    }

    public override void Shutdown()
    {
        foreach (var g in groupList)
        {
            for (int i = g.Forms.Count - 1; i >= 0; i--)
            {
                var f = g.Forms[i];
                try { f.OnClose(true, null); }
                catch (Exception e) { Log.Exception(e, $"closing form {f.UIFormAssetName} at shutdown"); }
                f.Detach();
            }
            g.Clear();
        }
        loading.Clear();
        abandoned.Clear();
        reopening.Clear();
        closedForms.Clear();
        if (root.IsAlive()) EngineObject.Destroy(root);
        root = null;
    }
}

/// <summary>A named layer of forms with a depth; forms opened later lie above earlier ones.</summary>
public sealed class FormGroup
{
    private readonly List<UIForm> forms = new();

    internal FormGroup(string name, int depth)
    {
        Name = name;
        Depth = depth;
    }

    public string Name { get; }
    public int Depth { get; internal set; }
    public GameObject? Root { get; internal set; }

    /// <summary>From the bottom to the top.</summary>
    public IReadOnlyList<UIForm> Forms => forms;

    internal void Add(UIForm f) => forms.Add(f);
    internal void Remove(UIForm f) => forms.Remove(f);
    internal void Clear() => forms.Clear();

    /// <summary>Tells every form its place: 0 for the bottom form, one more for each form above.</summary>
    internal void Refresh()
    {
        for (int i = 0; i < forms.Count; i++) forms[i].OnDepthChanged(Depth, i);
    }
}

/// <summary>Makes a form's object tree from its asset path.</summary>
public interface IFormAssetLoader
{
    /// <summary>Creates an instance of the form asset; completes on a later frame, or fails with a message naming the asset.</summary>
    Task<GameObject> InstantiateAsync(string assetPath, int priority);
}

/// <summary>
/// Makes forms by asset path: from a factory registered for the path (forms built in code), otherwise from
/// the form file at that path (a ".prefab" object tree, instantiated). Each open completes on a later frame.
/// </summary>
public sealed class CodeFormLoader : IFormAssetLoader
{
    private readonly Dictionary<string, Func<GameObject>> factories = new(StringComparer.Ordinal);

    public void Register(string assetPath, Func<GameObject> factory) => factories[assetPath] = factory;

    public bool Unregister(string assetPath) => factories.Remove(assetPath);

    public bool Has(string assetPath) => factories.ContainsKey(assetPath);

    public async Task<GameObject> InstantiateAsync(string assetPath, int priority)
    {
        if (factories.TryGetValue(assetPath, out var make))
        {
            await GameTask.NextFrame();
            return make();
        }
        if (!AssetDatabase.Exists(assetPath))
        {
            await GameTask.NextFrame();
            throw new FileNotFoundException($"form asset {assetPath} does not exist");
        }
        var template = await AssetDatabase.LoadAsync<GameObject>(assetPath);
        return GameObject.Instantiate(template);
    }
}
