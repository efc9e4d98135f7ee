using System.Numerics;

namespace Skyramp.Engine.UI;

/// <summary>
/// Turns the frame's pointers into UI events: hover (enter, exit), down, up, click, drag with a threshold
/// (initialize potential drag, begin, drag, end, drop) and scroll. The top-most graphic under the pointer
/// is hit; each event goes to the nearest object from the hit upward that handles it. A drag that begins on
/// another object than the pressed one cancels the press (up, and no click).
/// </summary>
/// <remarks>
/// Created on demand by the first canvas, on the persistent scene; runs before the game's systems each
/// frame, so handlers see this frame's input. Pointer <see cref="Input.KeyPointerId"/> (Space) does not
/// hit-test: it presses the top-most enabled <see cref="KeyPointerTarget"/>, the control surface.
/// </remarks>
[ExecutionOrder(-1100)]
public sealed partial class EventSystem : Behaviour
{
    private static EventSystem? current;

    private readonly PointerEventData mouse = new() { pointerId = 0 };
    private readonly PointerEventData key = new() { pointerId = Input.KeyPointerId, fromKey = true, useDragThreshold = false };
    private GameObject? lastPressedForClick;
    private bool mouseInitialised;

    /// <summary>Distance in screen pixels a press must move before it becomes a drag.</summary>
    public float pixelDragThreshold = 10f;

    /// <summary>Presses on the same object within this many seconds count as one series (click count).</summary>
    public float multiClickTime = 0.3f;

    public static EventSystem? Current => current.IsAlive() ? current : null;

    /// <summary>The mouse pointer's data (pointer 0) as of this frame.</summary>
    public PointerEventData MousePointer => mouse;

    /// <summary>The graphic under the mouse this frame, or null.</summary>
    public Graphic? HoveredGraphic { get; private set; }

    internal static void EnsureExists(World world)
    {
        if (current.IsAlive() && current!.GameObject.World == world) return;
        var go = new GameObject("EventSystem", world);
        world.MoveToScene(go, world.PersistentScene);
        current = go.AddComponent<EventSystem>();
    }

    protected override void Awake()
    {
        if (!current.IsAlive() || current!.GameObject.World != GameObject.World) current = this;
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// <summary>True when the mouse is over a graphic that takes hits.</summary>
    public bool IsPointerOverGameObject() => HoveredGraphic != null;

    protected internal override void Update()
    {
        UILayout.LayoutAll();
        ProcessMouse();
        ProcessFocus();
        ProcessKeyPointer();
    }

    private void ProcessMouse()
    {
        var pos = Input.MousePosition;
        mouse.Reset();
        mouse.delta = mouseInitialised ? pos - mouse.position : Vector2.Zero;
        mouse.position = pos;
        mouseInitialised = true;

        var hit = UIRaycaster.Raycast(pos);
        HoveredGraphic = hit;
        var hitGo = hit?.GameObject;
        mouse.pointerCurrentRaycast = hitGo;

        bool down = Input.GetPointerDown(), up = Input.GetPointerUp();
        ProcessHover(hitGo);
        if (down) ProcessPress(mouse, hitGo);
        if (!up && Input.GetPointer()) ProcessDrag(mouse);
        if (up) ProcessRelease(mouse, hitGo);

        float scroll = Input.ScrollDelta;
        if (scroll != 0)
        {
            mouse.scrollDelta = new Vector2(0, scroll);
            ExecuteEvents.ExecuteHierarchy(hitGo, mouse, ExecuteEvents.ScrollHandler);
        }
        else mouse.scrollDelta = Vector2.Zero;
    }

    private void ProcessHover(GameObject? hitGo)
    {
        var enter = ExecuteEvents.GetEventHandler<IPointerEnterHandler>(hitGo);
        if (enter == mouse.pointerEnter) return;
        if (mouse.pointerEnter.IsAlive()) ExecuteEvents.ExecuteHierarchy(mouse.pointerEnter, mouse, ExecuteEvents.PointerExitHandler);
        mouse.pointerEnter = enter;
        if (enter != null) ExecuteEvents.Execute(enter, mouse, ExecuteEvents.PointerEnterHandler);
    }

    private void ProcessPress(PointerEventData data, GameObject? hitGo)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.pressPosition = data.position;
        data.rawPointerPress = hitGo;
        data.selectedObject = hitGo;

        var pressed = ExecuteEvents.ExecuteHierarchy(hitGo, data, ExecuteEvents.PointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hitGo);

        float now = Time.UnscaledTime;
        if (pressed != null && pressed == lastPressedForClick && now - data.clickTime < multiClickTime) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        lastPressedForClick = pressed;

        data.pointerPress = pressed;
        data.pointerDrag = data.fromKey ? null : ExecuteEvents.GetEventHandler<IDragHandler>(hitGo);
        if (data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag == null) return;
        if (!data.pointerDrag.IsAlive() || !data.pointerDrag.ActiveInHierarchy)
        {
            data.pointerDrag = null;
            data.dragging = false;
            return;
        }
        if (!data.dragging)
        {
            float moved = Vector2.Distance(data.pressPosition, data.position);
            if (data.useDragThreshold && moved < pixelDragThreshold) return;
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.dragging = true;
        }
        if (data.pointerPress != data.pointerDrag && data.pointerPress != null)
        {
            // The drag took over: the pressed control is released without a click.
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.PointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        data.eligibleForClick = false;
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.DragHandler);
    }

    private void ProcessRelease(PointerEventData data, GameObject? hitGo)
    {
        if (data.pointerPress != null) ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = data.fromKey ? data.pointerPress : ExecuteEvents.GetEventHandler<IPointerClickHandler>(hitGo);
        if (data.pointerPress != null && data.pointerPress == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.PointerClickHandler);
        else if (data.pointerDrag != null && data.dragging)
            ExecuteEvents.ExecuteHierarchy(hitGo, data, ExecuteEvents.DropHandler);

        if (data.pointerDrag != null && data.dragging)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.EndDragHandler);

        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
    }

    private void ProcessKeyPointer()
    {
        bool down = false, up = false, held = false;
        for (int i = 0; i < Input.PointerCount; i++)
        {
            var p = Input.GetPointerState(i);
            if (p.Id != Input.KeyPointerId) continue;
            down = p.IsDown;
            up = p.IsUp;
            held = p.IsHeld;
            key.position = p.Position;
        }
        if (!down && !up && !held) return;
        key.Reset();
        key.delta = Vector2.Zero;
        if (down)
        {
            var target = KeyPointerTarget.TopMost();
            ProcessPress(key, target?.GameObject);
        }
        if (up) ProcessRelease(key, key.pointerPress);
    }
}

/// <summary>
/// Opts an object in as the control surface: the Space key acts as a finger pressed on it, wherever the
/// mouse is. With several, the one on the top-most canvas layer gets the key.
/// </summary>
public sealed class KeyPointerTarget : UIBehaviour
{
    private static readonly List<KeyPointerTarget> Live = new();

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    internal static KeyPointerTarget? TopMost()
    {
        KeyPointerTarget? best = null;
        int bestOrder = int.MinValue;
        for (int i = 0; i < Live.Count; i++)
        {
            var t = Live[i];
            var canvas = t.GetComponentInParent<Canvas>();
            int order = canvas?.LayerOrder ?? 0;
            if (best == null || order >= bestOrder)
            {
                best = t;
                bestOrder = order;
            }
        }
        return best;
    }
}
