namespace Skyramp.Engine;

/// <summary>The keys the game and its tools read.</summary>
public enum Key
{
    None = 0,
    Space, Escape, Enter, Backspace, Tab,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, LeftControl, LeftAlt,
}

/// <summary>The buttons of a gamepad, by position (south is A on one layout, cross on another).</summary>
public enum PadButton
{
    South, East, West, North,
    Start, Back,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder,
    LeftTrigger, RightTrigger,
}
