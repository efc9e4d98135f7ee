using System.Numerics;

namespace Skyramp.Engine;

/// <summary>One pointer's state in this frame. Positions are screen pixels, origin top-left, y down.</summary>
public struct PointerState
{
    /// <summary>0 for the mouse or first touch; <see cref="Input.KeyPointerId"/> for Space acting as a finger.</summary>
    public int Id;
    public Vector2 Position;
    public bool IsDown;      // pressed in this frame
    public bool IsHeld;      // pressed now (also true in the frame it went down)
    public bool IsUp;        // released in this frame
    /// <summary>The pointer comes from a key, not a position on screen: it acts on the control surface.</summary>
    public bool FromKey;
}

/// <summary>What a source reports each frame: pointer 0, and the keys held.</summary>
public sealed class InputFrame
{
    internal readonly bool[] Keys = new bool[Enum.GetValues<Key>().Length];
    public bool PointerHeld;
    public Vector2 PointerPosition;
    public float ScrollDelta;

    public void SetKey(Key key, bool held) => Keys[(int)key] = held;
    public bool IsKeyHeld(Key key) => Keys[(int)key];

    internal void CopyFrom(InputFrame o)
    {
        Array.Copy(o.Keys, Keys, Keys.Length);
        PointerHeld = o.PointerHeld;
        PointerPosition = o.PointerPosition;
        ScrollDelta = o.ScrollDelta;
    }
}

/// <summary>Where input comes from: the window's devices, a script in tests, or the autoplay player.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the devices' state at the start of this frame.</summary>
    void Poll(InputFrame frame);
}

/// <summary>
/// The frame's input. The left mouse button is the finger (pointer 0); Space is a second finger
/// (<see cref="KeyPointerId"/>) that acts on the control surface wherever the mouse is.
/// </summary>
public static class Input
{
    public const int KeyPointerId = 1;

    private static readonly InputFrame Current = new();
    private static readonly InputFrame Previous = new();
    private static readonly PointerState[] Pointers = new PointerState[2];
    private static int pointerCount;

    /// <summary>An extra source whose presses are merged in (the autoplay player, test scripts).</summary>
    public static IInputSource? Overlay { get; set; }

    private static readonly InputFrame OverlayFrame = new();

    internal static void Reset()
    {
        Array.Clear(Current.Keys);
        Array.Clear(Previous.Keys);
        Current.PointerHeld = Previous.PointerHeld = false;
        pointerCount = 0;
        Overlay = null;
    }

    internal static void Poll(IInputSource source)
    {
        Previous.CopyFrom(Current);
        Array.Clear(Current.Keys);
        Current.PointerHeld = false;
        Current.ScrollDelta = 0;
        source.Poll(Current);
        if (Overlay != null)
        {
            Array.Clear(OverlayFrame.Keys);
            OverlayFrame.PointerHeld = false;
            OverlayFrame.PointerPosition = Current.PointerPosition;
            OverlayFrame.ScrollDelta = 0;
            Overlay.Poll(OverlayFrame);
            for (int i = 0; i < Current.Keys.Length; i++) Current.Keys[i] |= OverlayFrame.Keys[i];
            if (OverlayFrame.PointerHeld)
            {
                Current.PointerHeld = true;
                Current.PointerPosition = OverlayFrame.PointerPosition;
            }
        }
        BuildPointers();
    }

    private static void BuildPointers()
    {
        pointerCount = 0;
        bool held = Current.PointerHeld, was = Previous.PointerHeld;
        if (held || was)
        {
            Pointers[pointerCount++] = new PointerState
            {
                Id = 0,
                Position = held ? Current.PointerPosition : Previous.PointerPosition,
                IsDown = held && !was,
                IsHeld = held,
                IsUp = !held && was,
            };
        }
        bool sp = Current.IsKeyHeld(Key.Space), spWas = Previous.IsKeyHeld(Key.Space);
        if (sp || spWas)
        {
            Pointers[pointerCount++] = new PointerState
            {
                Id = KeyPointerId,
                Position = Current.PointerPosition,
                IsDown = sp && !spWas,
                IsHeld = sp,
                IsUp = !sp && spWas,
                FromKey = true,
            };
        }
    }

    public static Vector2 MousePosition => Current.PointerPosition;
    public static float ScrollDelta => Current.ScrollDelta;

    /// <summary>Left mouse button / first finger.</summary>
    public static bool GetPointer() => Current.PointerHeld;
    public static bool GetPointerDown() => Current.PointerHeld && !Previous.PointerHeld;
    public static bool GetPointerUp() => !Current.PointerHeld && Previous.PointerHeld;

    public static bool GetKey(Key key) => Current.IsKeyHeld(key);
    public static bool GetKeyDown(Key key) => Current.IsKeyHeld(key) && !Previous.IsKeyHeld(key);
    public static bool GetKeyUp(Key key) => !Current.IsKeyHeld(key) && Previous.IsKeyHeld(key);

    /// <summary>Pointers that are held, or went down or up in this frame.</summary>
    public static int PointerCount => pointerCount;
    public static PointerState GetPointerState(int index) => Pointers[index];

    /// <summary>True when any pointer (mouse, touch or Space) is held.</summary>
    public static bool AnyPointerHeld
    {
        get
        {
            for (int i = 0; i < pointerCount; i++) if (Pointers[i].IsHeld) return true;
            return false;
        }
    }
}
