using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// The entry point of form management for every other part (through the registered <see cref="UISystem"/>),
/// plus the gray material, the black mask, screen and world to canvas positions and pointer listeners.
/// Every operation does nothing (or returns false or null) when no <see cref="UISystem"/> is registered.
/// </summary>
public static partial class UIUtility
{
    /// <summary>Where the gray material asset lives (relative to "Assets/Game/").</summary>
    public const string GrayMaterialPath = "Material/UIGray.mat";

    /// <summary>The far plane used for canvas plane distances when the UI camera does not say otherwise.</summary>
    public const float DefaultFarClipPlane = 1000f;

    /// <summary>The material that draws a UI graphic in gray; loaded once at start-up.</summary>
    public static UIMaterial? grayMaterial;

    private static UISystem? System => UISystem.Get();

    /// <summary>The UI camera's far clip plane distance.</summary>
    public static float UICameraFarClipPlane { get; set; } = DefaultFarClipPlane;

    public static void OpenForm(int formType, Action<UIFormLogic>? onComplete, object? userData) => System?.OpenForm(formType, onComplete, userData);

    public static void OpenForm(int formType, object? userData = null) => System?.OpenForm(formType, null, userData);

    public static void OpenFormInQueue(int formType, Action<UIFormLogic>? onComplete, object? userData) => System?.OpenFormInQueue(formType, onComplete, userData);

    public static void OpenFormInQueue(int formType, object? userData = null) => System?.OpenFormInQueue(formType, null, userData);

    /// <summary>
    /// Opens the form and completes with its logic once it is open. A form that is already open completes
    /// with the open form; one that is opening completes when it has opened; a failed open, or no
    /// <see cref="UISystem"/>, completes with null instead of never.
    /// </summary>
    public static async FlowTask<UIFormLogic?> OpenFormAsync(int formType, object? userData = null)
    {
        var system = System;
        if (system == null) return null;
        if (system.IsFormOpened(formType)) return system.GetForm(formType);
        // Watched frame by frame rather than through the open's callback (which would cost a closure per open):
        // an opened form is open in the frame its callback runs.
        system.OpenForm(formType, null, userData);
        while (true)
        {
            if (system.IsFormOpened(formType)) return system.GetForm(formType);
            if (!system.IsFormOpenedOrOpening(formType)) return null;
            await GameTask.NextFrame();
        }
    }

    public static async FlowTask<T?> OpenFormAsync<T>(int formType, object? userData = null) where T : UIFormLogic =>
        await OpenFormAsync(formType, userData) as T;

    public static UIFormLogic? GetForm(int formType) => System?.GetForm(formType);

    public static T? GetForm<T>(int formType) where T : UIFormLogic => System?.GetForm<T>(formType);

    public static void CloseForm(int formType) => System?.CloseForm(formType);

    public static bool IsFormOpened(int formType) => System?.IsFormOpened(formType) ?? false;

    public static bool IsFormOpenedOrOpening(int formType) => System?.IsFormOpenedOrOpening(formType) ?? false;

    /// <summary>Opens <c>BlackForm</c>; completes when it is open.</summary>
    public static async FlowTask OpenBlackFormAsync() => await OpenFormAsync(FormType.BlackForm, null);

    // ---- pointer listeners ----

    /// <summary>Adds a callback for one event type to the object's event trigger (added if missing). Listeners accumulate.</summary>
    public static void AddEventListener(GameObject targetUiObject, EventTriggerType eventType, Action<BaseEventData> callback)
    {
        if (System == null) return;
        var trigger = targetUiObject.GetComponent<EventTrigger>() ?? targetUiObject.AddComponent<EventTrigger>();
        AddEntry(trigger, eventType, callback);
    }

    /// <summary>The same on a propagating trigger, which passes the other event types on to the objects behind.</summary>
    public static void AddPropagateEventListener(GameObject targetUiObject, EventTriggerType eventType, Action<BaseEventData> callback)
    {
        if (System == null) return;
        var trigger = targetUiObject.GetComponent<PropagateEventTrigger>() ?? targetUiObject.AddComponent<PropagateEventTrigger>();
        AddEntry(trigger, eventType, callback);
    }

    private static void AddEntry(EventTrigger trigger, EventTriggerType eventType, Action<BaseEventData> callback)
    {
        var entry = new EventTrigger.Entry { eventID = eventType };
        entry.callback.AddListener(callback);
        trigger.triggers.Add(entry);
    }

    /// <summary>Clears every entry of the object's event trigger (of either kind); nothing without one.</summary>
    public static void RemoveAllEventListener(GameObject targetUiObject)
    {
        if (System == null) return;
        targetUiObject.GetComponent<EventTrigger>()?.triggers.Clear();
    }

    // ---- gray material ----

    /// <summary>
    /// Loads "Material/UIGray.mat" through the resource service into <see cref="grayMaterial"/>. A missing
    /// or unreadable file is logged and the built-in gray material is used, so start-up goes on.
    /// </summary>
    public static async Task LoadGrayMaterialAsync()
    {
        if (System == null) return;
        var path = AssetPathUtility.GetCommonAssetPath(GrayMaterialPath);
        var resources = GameFramework.GetModule<ResourceManager>();
        UIMaterial? loaded = null;
        bool done = false;
        if (resources != null && AssetDatabase.Exists(path))
        {
            resources.LoadAsset(path, typeof(UIMaterial), 0, new LoadAssetCallbacks(
                (_, asset, _, _) => { loaded = asset as UIMaterial; done = true; },
                (_, _, _) => done = true), null);
            while (!done) await GameTask.NextFrame();
        }
        else
        {
            Log.Warning($"material {path} does not exist; the built-in gray material is used");
            await GameTask.NextFrame();
        }
        grayMaterial = loaded ?? new UIMaterial(UIShader.Gray, "UIGray");
    }

    /// <summary>Draws the graphic in gray, or with its default material again.</summary>
    public static void GrayUI(Graphic? uiGraphic, bool isGray)
    {
        if (System == null || uiGraphic == null) return;
        uiGraphic.material = isGray ? grayMaterial : null;
    }

    // ---- canvas positions ----

    /// <summary>The form service's rectangle covering the form canvas, or null without a form service.</summary>
    public static RectTransform? CanvasPosHelperRectTransform =>
        System == null ? null : GameFramework.GetModule<FormManager>()?.CanvasPosHelperRectTransform;

    /// <summary>A screen point (pixels, origin top-left) as a position in the canvas rectangle's local space.</summary>
    public static Vector2 ScreenPositionToCanvasAnchoredPosition(Vector2 screenPosition)
    {
        var helper = CanvasPosHelperRectTransform;
        var canvas = helper?.GetComponentInParent<Canvas>();
        if (helper == null || canvas == null) return Vector2.Zero;
        var world = canvas.ScreenToWorldPoint(screenPosition);
        return helper.WorldToLocal(new Vector2(world.X, world.Y));
    }

    /// <summary>A UI world position (depth taken as 0) as a position in the canvas rectangle's local space.</summary>
    public static Vector2 WorldPositionToCanvasAnchoredPosition(Vector2 worldPosition)
    {
        var helper = CanvasPosHelperRectTransform;
        var canvas = helper?.GetComponentInParent<Canvas>();
        if (helper == null || canvas == null) return Vector2.Zero;
        var screen = canvas.WorldToScreenPoint(new Vector3(worldPosition, 0));
        return ScreenPositionToCanvasAnchoredPosition(screen);
    }

    // ---- black mask ----

    private static BlackForm? Black => GetForm<BlackForm>(FormType.BlackForm);

    public static void ShowBlackMask(float duration) => Black?.ShowBlackMask(duration);

    public static void HideBlackMask(float duration) => Black?.HideBlackMask(duration);

    public static async FlowTask ShowBlackMaskAsync(float duration)
    {
        ShowBlackMask(duration);
        await GameTask.Delay(duration, unscaled: true);
    }

    public static async FlowTask HideBlackMaskAsync(float duration)
    {
        HideBlackMask(duration);
        await GameTask.Delay(duration, unscaled: true);
    }

    /// <summary>Forgets the static state of the previous host.</summary>
    internal static void Reset()
    {
        grayMaterial = null;
        UICameraFarClipPlane = DefaultFarClipPlane;
    }
}
