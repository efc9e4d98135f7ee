using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Framework;

/// <summary>
/// The form service's record of one open form, on the form's root object: its serial id, asset, group,
/// place in the group, canvas, sorting order and logic. It forwards the service's lifecycle calls to the logic.
/// </summary>
public sealed class UIForm : MonoBehaviour
{
    public int SerialId { get; private set; }
    public string UIFormAssetName { get; private set; } = string.Empty;
    public FormGroup? Group { get; private set; }
    public int DepthInUIGroup { get; private set; }
    public FormLogic? Logic { get; private set; }
    public Canvas? Canvas { get; private set; }

    /// <summary>The order the form's canvas is drawn and hit in (set by the logic on depth changes).</summary>
    public int SortingOrder { get; set; }

    internal void Setup(int serialId, string assetPath, FormGroup group, FormLogic logic, Canvas canvas)
    {
        SerialId = serialId;
        UIFormAssetName = assetPath;
        Group = group;
        Logic = logic;
        Canvas = canvas;
    }

    internal void Detach() => Group = null;

    public void OnInit(object? userData) => Logic?.OnInit(userData);
    public void OnOpen(object? userData) => Logic?.OnOpen(Logic.TranslateOpenUserData(userData));
    public void OnClose(bool isShutdown, object? userData) => Logic?.OnClose(isShutdown, userData);
    public void OnRecycle() => Logic?.OnRecycle();
    public void OnPause() => Logic?.OnPause();
    public void OnResume() => Logic?.OnResume();
    public void OnCover() => Logic?.OnCover();
    public void OnReveal() => Logic?.OnReveal();
    public void OnRefocus(object? userData) => Logic?.OnRefocus(userData);
    public void OnUpdate(float elapseSeconds, float realElapseSeconds) => Logic?.OnUpdate(elapseSeconds, realElapseSeconds);

    public void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        DepthInUIGroup = depthInUIGroup;
        Logic?.OnDepthChanged(uiGroupDepth, depthInUIGroup);
    }
}

/// <summary>
/// Base of a form's behaviour, on the form's root object. The form service calls it: init once, open,
/// update each frame while open, depth changes, close. Pause and resume hide and show the form's object.
/// </summary>
public abstract class FormLogic : MonoBehaviour
{
    protected bool m_Available;
    protected bool m_Visible;
    protected UIForm? m_UIForm;
    protected Transform? m_CachedTransform;

    public UIForm? UIForm => m_UIForm;
    public Transform CachedTransform => m_CachedTransform ??= Transform;
    public bool Available => m_Available;

    public bool Visible
    {
        get => m_Available && m_Visible;
        set
        {
            if (!m_Available)
            {
                Log.Warning($"form '{Name}' is not available; its visibility is not changed");
                return;
            }
            if (m_Visible == value) return;
            m_Visible = value;
            InternalSetVisible(value);
        }
    }

    /// <summary>What the logic's open receives for the user data of the request (the data itself here).</summary>
    public virtual object? TranslateOpenUserData(object? userData) => userData;

    public virtual void OnInit(object? userData)
    {
        m_CachedTransform ??= Transform;
        m_UIForm = GetComponent<UIForm>();
    }

    public virtual void OnOpen(object? userData)
    {
        m_Available = true;
        Visible = true;
    }

    public virtual void OnClose(bool isShutdown, object? userData)
    {
        Visible = false;
        m_Available = false;
    }

    public virtual void OnPause() => Visible = false;
    public virtual void OnResume() => Visible = true;
    public virtual void OnCover() { }
    public virtual void OnReveal() { }
    public virtual void OnRefocus(object? userData) { }
    public virtual void OnRecycle() { }
    public virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }
    public virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) { }

    /// <summary>Shows or hides the form's object.</summary>
    protected virtual void InternalSetVisible(bool visible) => GameObject.SetActive(visible);
}
