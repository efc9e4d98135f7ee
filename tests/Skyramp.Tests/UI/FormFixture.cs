/*
 * Sets up a small UI host whose forms record what happens to them. The FormFixture constructor
 * starts the host and framework, adds the form service and UISystem, and registers one factory per
 * configured form. Opening a form through System makes the factory run Build, which gives the form
 * and its elements one shared journal, so their call order can be read from a single list. Open
 * and close events are collected separately by form id.
 */
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.UI;

/// <summary>A form that records its calls and the user data its open received.</summary>
public class RecordingForm : UIFormLogic
{
    public readonly List<string> Journal = new();
    /// <summary>
    /// The start value tells a form that was never opened from one opened with null user data.
    /// </summary>
    public object? OpenedWith = "never";

    public override void OnInit(object? userData)
    {
        // The base call comes first here and in the other hooks, so entries written during it
        // stand before the form's own.
        base.OnInit(userData);
        Journal.Add("form.init");
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        OpenedWith = userData;
        Journal.Add("form.open");
    }

    public override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        Journal.Add("form.close");
    }
}

/// <summary>A static element that writes its calls into its form's journal.</summary>
public class RecordingElement : StaticUIElement
{
    public string Label = "e";
    /// <summary>
    /// Set by Build to the form's own list; while it is null, calls are dropped without an entry.
    /// </summary>
    public List<string>? Journal;
    /// <summary>
    /// Stays -1 until a depth change is reported.
    /// </summary>
    public int LastSortingOrder = -1;

    public override void OnInit(object? userData) => Journal?.Add(Label + ".init");
    public override void OnOpen(object? userData) => Journal?.Add(Label + ".open");
    public override void OnClose() => Journal?.Add(Label + ".close");
    public override void OnDepthChanged(int sortingOrder) => LastSortingOrder = sortingOrder;
}

/// <summary>
/// A headless host with the framework, the form service (groups "1" to "10"), the system registry and
/// <see cref="UISystem"/>, without the rest of start-up. Every form id but the black form opens a
/// <see cref="RecordingForm"/> with two static elements.
/// </summary>
public sealed class FormFixture : IDisposable
{
    public readonly TestHost T;
    public readonly FormManager Forms;
    public readonly UISystem System;
    public readonly List<int> OpenedEvents = new();
    public readonly List<int> ClosedEvents = new();
    /// <summary>
    /// Asset paths whose build has to fail. The factories look here each time they run, so a path
    /// can be added after the fixture is made.
    /// </summary>
    public readonly HashSet<string> Missing = new();
    /// <summary>
    /// Rises with each form really built, so a test can tell a reused form from a new one. A
    /// missing path throws before it is counted.
    /// </summary>
    public int BuiltCount;

    public FormFixture(Action<HostOptions>? configure = null)
    {
        T = new TestHost(configure: configure);
        GameFramework.Initialize();
        CommonUtility.Reset();
        var root = new GameObject("Entry");
        root.AddComponent<FrameworkEntry>();
        root.AddComponent<SystemEntry>();
        GameFramework.AddModule(new ResourceManager());
        Forms = GameFramework.AddModule(new FormManager());
        // The global:: prefix is needed because this class has a System member that hides the
        // namespace. The invariant culture keeps the group names "1" to "10" the same on every
        // machine.
        for (int i = 1; i <= 10; i++) Forms.AddFormGroup(i.ToString(global::System.Globalization.CultureInfo.InvariantCulture), i);
        System = new UISystem();
        SystemEntry.AddSystem(System);
        foreach (var kv in UIConfig.uiAssetInfoDic)
        {
            // Left without a factory here, so that tests can open the real black form.
            if (kv.Key == FormType.BlackForm) continue;
            var path = AssetPathUtility.GetFormAssetPath(kv.Value.assetName);
            Forms.CodeForms.Register(path, () => Missing.Contains(path) ? throw new FileNotFoundException($"form asset {path} does not exist") : Build(kv.Value.assetName));
        }
        GameFramework.Event.Subscribe(GameEventID.OnFormOpened, (_, e) => OpenedEvents.Add(((OnFormOpenedEventArgs)e).openedFormID));
        GameFramework.Event.Subscribe(GameEventID.OnFormClosed, (_, e) => ClosedEvents.Add(((OnFormClosedEventArgs)e).closedFormId));
        T.Step();
    }

    private GameObject Build(string name)
    {
        BuiltCount++;
        var form = UIFormFactories.CreateFormRoot<RecordingForm>(name);
        for (int i = 0; i < 2; i++)
        {
            var child = UIFactory.Stretched("Element" + i, form.Transform);
            var e = child.GameObject.AddComponent<RecordingElement>();
            e.Label = "e" + i;
            e.Journal = form.Journal;
            // The element is added to the form's list by hand, since it is created in code.
            form.allStaticElements.Add(e);
        }
        return form.GameObject;
    }

    /// <summary>
    /// Makes later builds of this form throw FileNotFoundException, as if its asset were not there.
    /// The name goes through the same path helper as the registration, so the two strings match.
    /// </summary>
    public void MakeMissing(int formType)
    {
        UIConfig.GetUiAssetNameAndDepth(formType, out var name, out _);
        Missing.Add(AssetPathUtility.GetFormAssetPath(name));
    }

    public RecordingForm? Form(int formType) => System.GetForm<RecordingForm>(formType);

    /// <summary>Steps until the form is open (fails after a second).</summary>
    public void UntilOpen(int formType) => T.RunUntil(() => System.IsFormOpened(formType), 60, $"form {formType} open");

    public void Dispose() => T.Dispose();
}
