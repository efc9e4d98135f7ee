/*
 * Turns raylib's device state into one InputFrame per call. Poll writes pointer, wheel and keys,
 * then passes the same frame to PollPad for the gamepad. Keys and pad buttons are only ever set to
 * true here, so the frame has to arrive cleared, as Input.Poll hands it over; a stale true would
 * stay held. The only state that changes between calls is the index of the last logged pad.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyramp.Engine;

/// <summary>Reads the window's mouse, keyboard and the first gamepad present (looked for every frame, so a pad plugged in later is picked up).</summary>
internal sealed class RaylibInput : IInputSource
{
    private const int MaxPads = 4;
    private const float TriggerThreshold = 0.5f;
    private const float StickDeadZone = 0.25f;

    private static readonly (PadButton button, GamepadButton rl)[] PadMap =
    {
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
    };

    /// <summary>
    /// Index of the pad last logged; -1 means none, so starting without a pad logs nothing.
    /// </summary>
    private int reportedPad = -1;
    /// <summary>
    /// An instance field, so the static Map is already filled when BuildReverse reads it.
    /// </summary>
    private readonly Dictionary<KeyboardKey, Key> reverse = BuildReverse();

    private static Dictionary<KeyboardKey, Key> BuildReverse()
    {
        var d = new Dictionary<KeyboardKey, Key>();
        foreach (var (key, rl) in Map) d[rl] = key;
        return d;
    }

    private static readonly (Key key, KeyboardKey rl)[] Map = BuildMap();

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.LeftControl, KeyboardKey.LeftControl), (Key.LeftAlt, KeyboardKey.LeftAlt),
        };
        // Counts both enums up in step, so letters, digits and function keys must stay contiguous
        // and in order in Key: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public void Poll(InputFrame frame)
    {
        frame.PointerPosition = RL.GetMousePosition();
        frame.PointerHeld = RL.IsMouseButtonDown(MouseButton.Left);
        // A touch overrides the mouse: the first touch point supplies both the held state and the
        // position.
        if (RL.GetTouchPointCount() > 0)
        {
            frame.PointerHeld = true;
            frame.PointerPosition = RL.GetTouchPosition(0);
        }
        frame.ScrollDelta = RL.GetMouseWheelMove();
        // Covers keys still down now; the queue loop below adds quick taps, which then read as
        // down in this frame and up in the next.
        foreach (var (key, rl) in Map)
            if (RL.IsKeyDown(rl)) frame.SetKey(key, true);
        // A key pressed and released between two frames is only in raylib's queue: it counts as held for this frame.
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if (reverse.TryGetValue((KeyboardKey)k, out var tapped)) frame.SetKey(tapped, true);
        PollPad(frame);
    }

    private void PollPad(InputFrame frame)
    {
        // Takes the lowest available index below MaxPads; the log lines appear only when that
        // index changes, not each frame.
        int pad = -1;
        for (int i = 0; i < MaxPads && pad < 0; i++)
            if (RL.IsGamepadAvailable(i)) pad = i;
        if (pad != reportedPad)
        {
            if (pad >= 0) Log.Info($"gamepad {pad} connected");
            else Log.Info("gamepad disconnected");
            reportedPad = pad;
        }
        // Without a pad the frame keeps its cleared buttons and zero stick, so held buttons read
        // as released.
        if (pad < 0) return;
        foreach (var (button, rl) in PadMap)
            if (RL.IsGamepadButtonDown(pad, rl)) frame.SetPad(button, true);
        // Analog triggers rest at -1 on some drivers and 0 on others; past the middle counts as held.
        if (RL.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > TriggerThreshold) frame.SetPad(PadButton.RightTrigger, true);
        // Adds to the button map above: either the digital button or the axis is enough to hold
        // the trigger.
        if (RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) > TriggerThreshold) frame.SetPad(PadButton.LeftTrigger, true);
        var stick = new System.Numerics.Vector2(RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        // The dead zone is radial and does not rescale: (0.2, 0.1) has length 0.22 and becomes
        // zero, while (0.2, 0.2) has length 0.28 and passes unchanged.
        frame.PadStick = stick.Length() < StickDeadZone ? System.Numerics.Vector2.Zero : stick;
    }
}
