using System.Numerics;

namespace Skyramp.Engine;

/// <summary>
/// Input that tests and tools set by hand: hold or release the pointer at a position, hold keys. The state
/// stays until changed, like a finger that stays on the glass.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<PadButton> padHeld = new();

    /// <summary>The left stick (x right, y down), each -1 to 1.</summary>
    public Vector2 PadStick { get; set; }

    public bool PointerHeld { get; private set; }
    public Vector2 PointerPosition { get; set; }

    public void PressPointer(Vector2 position)
    {
        PointerPosition = position;
        PointerHeld = true;
    }

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void ReleasePointer() => PointerHeld = false;

    public void PressKey(Key key) => held.Add(key);
    public void ReleaseKey(Key key) => held.Remove(key);

    public void PressPad(PadButton button) => padHeld.Add(button);
    public void ReleasePad(PadButton button) => padHeld.Remove(button);

    public void ReleaseAll()
    {
        held.Clear();
        padHeld.Clear();
        PadStick = Vector2.Zero;
        PointerHeld = false;
    }

    public void Poll(InputFrame frame)
    {
        if (PointerHeld)
        {
            frame.PointerHeld = true;
        }
        frame.PointerPosition = PointerPosition;
        foreach (var k in held) frame.SetKey(k, true);
        foreach (var b in padHeld) frame.SetPad(b, true);
        frame.PadStick = PadStick;
    }
}
