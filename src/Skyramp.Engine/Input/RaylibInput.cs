/*
 * Copies raylib's current device state into the frame that Input.Poll hands over, translating keys
 * through a table built once. It reports only what is held now; Input derives presses and releases
 * by comparing with the previous frame.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyramp.Engine;

/// <summary>Reads the window's mouse and keyboard.</summary>
internal sealed class RaylibInput : IInputSource
{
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
        // Offsets pair the keys, so both enums must keep letters, digits and function keys
        // consecutive: i = 2 gives A + 2 here and Alpha2 with Two below.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public void Poll(InputFrame frame)
    {
        frame.PointerPosition = RL.GetMousePosition();
        frame.PointerHeld = RL.IsMouseButtonDown(MouseButton.Left);
        // A touch overrides the mouse in both state and position; only the first touch point is
        // read.
        if (RL.GetTouchPointCount() > 0)
        {
            frame.PointerHeld = true;
            frame.PointerPosition = RL.GetTouchPosition(0);
        }
        frame.ScrollDelta = RL.GetMouseWheelMove();
        // Sets held keys only; Input.Poll has already cleared the array, without which a released
        // key would stay held.
        foreach (var (key, rl) in Map)
            if (RL.IsKeyDown(rl)) frame.SetKey(key, true);
    }
}
