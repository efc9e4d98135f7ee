/*
 * Routes each UI event either to this trigger's own entries or to an object further up the
 * hierarchy. The overrides only pair an event type with its ExecuteEvents delegate and pass both
 * to Handle, which makes the choice. The two must name the same event: the type decides whether it
 * is handled here, the delegate decides which handler interface is called above.
 */
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>
/// An event trigger that handles only the event types it has entries for and passes every other event on
/// to the nearest object above it that handles that event (a list item that takes clicks but lets the
/// list scroll).
/// </summary>
public class PropagateEventTrigger : EventTrigger
{
    /// <summary>When true nothing is passed on.</summary>
    public bool isStopAllEventPropagate;

    /// <summary>
    /// Looked up on each event, so adding or removing an entry changes the routing from the next
    /// event on.
    /// </summary>
    public bool CheckIsEventTriggerTypeRegister(EventTriggerType type) => HasEntry(type);

    /// <summary>
    /// Null for an object at the root, in which case Handle drops the event.
    /// </summary>
    public GameObject? GetParentObject() => Transform.Parent?.GameObject;

    /// <summary>
    /// T, the handler interface to look for above, is inferred from the delegate passed as call.
    /// </summary>
    private void Handle<T, TData>(EventTriggerType type, TData data, Action<T, TData> call)
        where T : class, IEventSystemHandler where TData : BaseEventData
    {
        if (CheckIsEventTriggerTypeRegister(type))
        {
            // A registered event ends here and the parents do not see it, whatever
            // isStopAllEventPropagate says.
            Execute(type, data);
            return;
        }
        var parent = GetParentObject();
        // The search starts at the parent because this object implements the same handler
        // interfaces; starting here would find this trigger again and call Handle without end.
        if (parent != null && !isStopAllEventPropagate) ExecuteEvents.ExecuteHierarchy(parent, data, call);
    }

    public override void OnPointerEnter(PointerEventData eventData) => Handle(EventTriggerType.PointerEnter, eventData, ExecuteEvents.PointerEnterHandler);
    public override void OnPointerExit(PointerEventData eventData) => Handle(EventTriggerType.PointerExit, eventData, ExecuteEvents.PointerExitHandler);
    public override void OnPointerDown(PointerEventData eventData) => Handle(EventTriggerType.PointerDown, eventData, ExecuteEvents.PointerDownHandler);
    public override void OnPointerUp(PointerEventData eventData) => Handle(EventTriggerType.PointerUp, eventData, ExecuteEvents.PointerUpHandler);
    public override void OnPointerClick(PointerEventData eventData) => Handle(EventTriggerType.PointerClick, eventData, ExecuteEvents.PointerClickHandler);
    /// <summary>
    /// Each drag stage is checked by itself. With only PointerClick registered, all stages go up to
    /// a scrolling list; with only Drag registered, Drag stays here while BeginDrag and EndDrag
    /// still go up.
    /// </summary>
    public override void OnInitializePotentialDrag(PointerEventData eventData) => Handle(EventTriggerType.InitializePotentialDrag, eventData, ExecuteEvents.InitializePotentialDragHandler);
    public override void OnBeginDrag(PointerEventData eventData) => Handle(EventTriggerType.BeginDrag, eventData, ExecuteEvents.BeginDragHandler);
    public override void OnDrag(PointerEventData eventData) => Handle(EventTriggerType.Drag, eventData, ExecuteEvents.DragHandler);
    public override void OnEndDrag(PointerEventData eventData) => Handle(EventTriggerType.EndDrag, eventData, ExecuteEvents.EndDragHandler);
    public override void OnDrop(PointerEventData eventData) => Handle(EventTriggerType.Drop, eventData, ExecuteEvents.DropHandler);
    public override void OnScroll(PointerEventData eventData) => Handle(EventTriggerType.Scroll, eventData, ExecuteEvents.ScrollHandler);
    public override void OnUpdateSelected(BaseEventData eventData) => Handle(EventTriggerType.UpdateSelected, eventData, ExecuteEvents.UpdateSelectedHandler);
    public override void OnSelect(BaseEventData eventData) => Handle(EventTriggerType.Select, eventData, ExecuteEvents.SelectHandler);
    public override void OnDeselect(BaseEventData eventData) => Handle(EventTriggerType.Deselect, eventData, ExecuteEvents.DeselectHandler);
    public override void OnMove(BaseEventData eventData) => Handle(EventTriggerType.Move, eventData, ExecuteEvents.MoveHandler);
    public override void OnSubmit(BaseEventData eventData) => Handle(EventTriggerType.Submit, eventData, ExecuteEvents.SubmitHandler);
    public override void OnCancel(BaseEventData eventData) => Handle(EventTriggerType.Cancel, eventData, ExecuteEvents.CancelHandler);
}
