using System.Numerics;

namespace Skyramp.Engine;

/// <summary>
/// Input that tests and tools set by hand: hold or release the pointer at a position, hold keys. The state
/// stays until changed, like a finger that stays on the glass.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> held = new();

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

    public void ReleaseAll()
    {
        held.Clear();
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
    }
}
