using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>A sub-element of a form (a panel, a button, a meter) that receives the form's lifecycle calls.</summary>
public abstract class StaticUIElement : MonoBehaviour
{
    /// <summary>The form that owns the element; set when the form initialises.</summary>
    public UIFormLogic? ownerForm;

    public virtual void OnInit(object? userData) { }
    public virtual void OnOpen(object? userData) { }
    public virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }
    public virtual void OnClose() { }
    public virtual void OnDepthChanged(int sortingOrder) { }

    /// <summary>A hook for a change of the canvas scaler's width/height match; nothing calls it.</summary>
    public virtual void OnCanvasScalarMatchChanged() { }
}
