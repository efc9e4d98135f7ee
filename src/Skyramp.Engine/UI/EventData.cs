using System.Numerics;

namespace Skyramp.Engine.UI;

/// <summary>Data of a UI event; <see cref="Use"/> marks it handled.</summary>
public class BaseEventData
{
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;

    /// <summary>The object the event was first sent to (before bubbling or propagation).</summary>
    public GameObject? selectedObject;
}

/// <summary>One pointer's state as the event system tracks it between down and up.</summary>
public sealed class PointerEventData : BaseEventData
{
    /// <summary>0 for the mouse or first finger; <see cref="Input.KeyPointerId"/> for Space.</summary>
    public int pointerId;

    /// <summary>Screen position in pixels (origin top-left, y down).</summary>
    public Vector2 position;

    /// <summary>Movement since the last frame in screen pixels.</summary>
    public Vector2 delta;

    /// <summary>Where the press began, in screen pixels.</summary>
    public Vector2 pressPosition;

    /// <summary>The object under the pointer that was hit this frame, and the hit graphic's object.</summary>
    public GameObject? pointerCurrentRaycast;

    /// <summary>The object whose pointer-enter handler runs (the hovered handler).</summary>
    public GameObject? pointerEnter;

    /// <summary>The object that received the down event (null after a drag began elsewhere).</summary>
    public GameObject? pointerPress;

    /// <summary>The object the press actually hit, before bubbling.</summary>
    public GameObject? rawPointerPress;

    /// <summary>The object that receives drag events.</summary>
    public GameObject? pointerDrag;

    /// <summary>A click will fire on release (false once the pointer dragged).</summary>
    public bool eligibleForClick;

    /// <summary>Clicks in a quick series on the same object (1 for a single click).</summary>
    public int clickCount;

    /// <summary>Unscaled time of the last click.</summary>
    public float clickTime;

    public bool dragging;

    /// <summary>Drags begin only past this distance in pixels (set per pointer; key pointers never drag).</summary>
    public bool useDragThreshold = true;

    /// <summary>Scroll wheel movement this frame.</summary>
    public Vector2 scrollDelta;

    /// <summary>The pointer comes from a key, not a position on screen.</summary>
    public bool fromKey;

    public bool IsPointerMoving => delta.LengthSquared() > 0;

    public override string ToString() => $"Pointer {pointerId} at {position} press={pointerPress?.Name} drag={pointerDrag?.Name} dragging={dragging}";
}

/// <summary>The seventeen pointer and selection events a trigger can answer.</summary>
public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    UpdateSelected = 8,
    Select = 9,
    Deselect = 10,
    Move = 11,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
    Submit = 15,
    Cancel = 16,
}

/// <summary>Marks a component that receives UI events.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(BaseEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>
/// Sends an event to the handlers of an object, or to the nearest object up the hierarchy that has one
/// (bubbling). Handlers are enabled behaviours on active objects; every such component on the object
/// receives the event.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every enabled handler of type T on the object; true when there was one.</summary>
    public static bool Execute<T, TData>(GameObject? target, TData data, Action<T, TData> call)
        where T : class, IEventSystemHandler where TData : BaseEventData
    {
        if (target == null || !target.ActiveInHierarchy) return false;
        bool any = false;
        var comps = target.Components;
        // Index loop: a handler that adds or removes components must not break the walk.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !IsLive(comps[i])) continue;
            any = true;
            try { call(handler, data); }
            catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on '{target.Name}'"); }
        }
        return any;
    }

    /// <summary>Sends to the nearest object from <paramref name="root"/> upward that handles T; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T, TData>(GameObject? root, TData data, Action<T, TData> call)
        where T : class, IEventSystemHandler where TData : BaseEventData
    {
        var handler = GetEventHandler<T>(root);
        if (handler == null) return null;
        Execute(handler, data, call);
        return handler;
    }

    /// <summary>The nearest object from <paramref name="root"/> upward with an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (!go.ActiveInHierarchy) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && IsLive(comps[i])) return true;
        return false;
    }

    private static bool IsLive(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : !c.IsDestroyed;

    // Cached calls: passing these allocates nothing.
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnterHandler = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExitHandler = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDownHandler = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUpHandler = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClickHandler = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializePotentialDragHandler = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDragHandler = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> DragHandler = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDragHandler = static (h, d) => h.OnEndDrag(d);
    public static readonly Action<IDropHandler, PointerEventData> DropHandler = static (h, d) => h.OnDrop(d);
    public static readonly Action<IScrollHandler, PointerEventData> ScrollHandler = static (h, d) => h.OnScroll(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly Action<IMoveHandler, BaseEventData> MoveHandler = static (h, d) => h.OnMove(d);
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = static (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> CancelHandler = static (h, d) => h.OnCancel(d);
}
