using Skyramp.Engine.UI;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Base of every form of the game. It passes the form's lifecycle on to its static elements (in list
/// order, before the form's own code, since forms call the base first), sets its canvas' camera and
/// sorting order, and hands the caller's user data (never the request record) to the open.
/// </summary>
public abstract partial class UIFormLogic : FormLogic
{
    /// <summary>The form's sub-elements that receive its calls, in call order.</summary>
    public List<StaticUIElement> allStaticElements = new();

    protected Canvas? canvas;

    /// <summary>The form's canvas (taken from the form object at initialisation).</summary>
    public Canvas? Canvas => canvas;

    public override object? TranslateOpenUserData(object? userData) => userData is OpenUIData d ? d.openUserData : userData;

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        canvas = m_UIForm?.Canvas ?? GetComponent<Canvas>();
        if (canvas != null && CommonUtility.UICamera != null) canvas.worldCamera = CommonUtility.UICamera;
        // Every button of every form clicks audibly, whichever builder or file made it.
        ClickSoundPlayer.AddToEveryButton(GameObject);
        for (int i = 0; i < allStaticElements.Count; i++)
        {
            var e = allStaticElements[i];
            if (e == null) continue;
            e.ownerForm = this;
            e.OnInit(userData);
        }
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        for (int i = 0; i < allStaticElements.Count; i++) allStaticElements[i]?.OnOpen(userData);
    }

    public override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        for (int i = 0; i < allStaticElements.Count; i++) allStaticElements[i]?.OnClose();
    }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        for (int i = 0; i < allStaticElements.Count; i++) allStaticElements[i]?.OnUpdate(elapseSeconds, realElapseSeconds);
    }

    /// <summary>Sorting order = group depth x 1000 + depth in group x 100, on the canvas and the form object.</summary>
    public sealed override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        int sortingOrder = uiGroupDepth * 1000 + depthInUIGroup * 100;
        if (canvas != null) canvas.SortingOrder = sortingOrder;
        if (m_UIForm != null) m_UIForm.SortingOrder = sortingOrder;
        OnDepthChanged(uiGroupDepth, depthInUIGroup, sortingOrder);
    }

    public virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup, int sortingOrder)
    {
        for (int i = 0; i < allStaticElements.Count; i++) allStaticElements[i]?.OnDepthChanged(sortingOrder);
    }

    // Cover, reveal, refocus and recycle do nothing; pause and resume hide and show (the framework's way).
}
