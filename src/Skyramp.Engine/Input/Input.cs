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

/// <summary>What a source reports each frame: pointer 0, the keys held, and the first gamepad.</summary>
public sealed class InputFrame
{
    internal readonly bool[] Keys = new bool[Enum.GetValues<Key>().Length];
    internal readonly bool[] Pad = new bool[Enum.GetValues<PadButton>().Length];
    public bool PointerHeld;
    public Vector2 PointerPosition;
    public float ScrollDelta;

    /// <summary>The left stick, x right and y down, each -1 to 1.</summary>
    public Vector2 PadStick;

    public void SetKey(Key key, bool held) => Keys[(int)key] = held;
    public bool IsKeyHeld(Key key) => Keys[(int)key];
    public void SetPad(PadButton button, bool held) => Pad[(int)button] = held;
    public bool IsPadHeld(PadButton button) => Pad[(int)button];

    internal void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(Pad);
        PointerHeld = false;
        ScrollDelta = 0;
        PadStick = Vector2.Zero;
    }

    internal void CopyFrom(InputFrame o)
    {
        Array.Copy(o.Keys, Keys, Keys.Length);
        Array.Copy(o.Pad, Pad, Pad.Length);
        PointerHeld = o.PointerHeld;
        PointerPosition = o.PointerPosition;
        ScrollDelta = o.ScrollDelta;
        PadStick = o.PadStick;
    }

    internal void MergeFrom(InputFrame o)
    {
        for (int i = 0; i < Keys.Length; i++) Keys[i] |= o.Keys[i];
        for (int i = 0; i < Pad.Length; i++) Pad[i] |= o.Pad[i];
        if (o.PadStick != Vector2.Zero) PadStick = o.PadStick;
        if (o.PointerHeld)
        {
            PointerHeld = true;
            PointerPosition = o.PointerPosition;
        }
    }
}

/// <summary>Where input comes from: the window's devices, a script in tests, or the autoplay player.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the devices' state at the start of this frame.</summary>
    void Poll(InputFrame frame);
}

/// <summary>
/// The frame's input. The left mouse button is the finger (pointer 0); Space, a gamepad's right trigger
/// and its south button are a second finger (<see cref="KeyPointerId"/>) that acts on the control surface
/// wherever the mouse is. While the forms show a keyboard/pad focus, the south button presses the focused
/// button instead (<see cref="PadSouthPressesFocus"/>).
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

    /// <summary>Set by the UI while it shows a focus: the pad's south button then presses that instead of driving.</summary>
    public static bool PadSouthPressesFocus { get; set; }

    private static bool driveWasHeld;

    internal static void Reset()
    {
        Current.Clear();
        Previous.Clear();
        pointerCount = 0;
        driveWasHeld = false;
        PadSouthPressesFocus = false;
        Overlay = null;
    }

    internal static void Poll(IInputSource source)
    {
        Previous.CopyFrom(Current);
        Current.Clear();
        source.Poll(Current);
        if (Overlay != null)
        {
            OverlayFrame.Clear();
            OverlayFrame.PointerPosition = Current.PointerPosition;
            Overlay.Poll(OverlayFrame);
            Current.MergeFrom(OverlayFrame);
        }
        BuildPointers();
    }

    /// <summary>The second finger: Space, the pad's right trigger, or its south button while no focus takes it.</summary>
    private static bool DriveHeld(InputFrame f) =>
        f.IsKeyHeld(Key.Space) || f.IsPadHeld(PadButton.RightTrigger) || (f.IsPadHeld(PadButton.South) && !PadSouthPressesFocus);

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
        bool sp = DriveHeld(Current), spWas = driveWasHeld;
        driveWasHeld = sp;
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
    public static bool GetPad(PadButton button) => Current.IsPadHeld(button);
    public static bool GetPadDown(PadButton button) => Current.IsPadHeld(button) && !Previous.IsPadHeld(button);
    public static bool GetPadUp(PadButton button) => !Current.IsPadHeld(button) && Previous.IsPadHeld(button);

    /// <summary>The left stick this frame (x right, y down).</summary>
    public static Vector2 PadStick => Current.PadStick;

    /// <summary>The stick of the previous frame, for edge detection.</summary>
    public static Vector2 PreviousPadStick => Previous.PadStick;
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
