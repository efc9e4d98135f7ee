namespace Skyramp.Engine.UI;

/// <summary>
/// Answers pointer and selection events with callbacks registered per event type. Because it handles
/// every type, the events of the types it has no entry for stop here too (see a propagating trigger for
/// the kind that passes them on).
/// </summary>
public class EventTrigger : UIBehaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>One registration: the event type and the callbacks run for it.</summary>
    public sealed class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public UIEvent<BaseEventData> callback = new();
    }

    public List<Entry> triggers = new();

    /// <summary>Runs the callbacks of every entry of this type; true when there was one.</summary>
    protected bool Execute(EventTriggerType id, BaseEventData eventData)
    {
        bool any = false;
        for (int i = 0; i < triggers.Count; i++)
        {
            var e = triggers[i];
            if (e.eventID != id || e.callback == null) continue;
            any = true;
            e.callback.Invoke(eventData);
        }
        return any;
    }

    /// <summary>True when an entry of this type exists.</summary>
    public bool HasEntry(EventTriggerType id)
    {
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].eventID == id) return true;
        return false;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);
    public virtual void OnMove(BaseEventData eventData) => Execute(EventTriggerType.Move, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);
}
