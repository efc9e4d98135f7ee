/*
 * Checks that simulated pointer, key and focus changes reach the static Input and Application
 * classes, where a press or release queued on the host shows up at the next Step and its edge
 * lasts one frame.
 */
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Tests.Engine;

public class InputTests
{
    [Fact]
    public void PointerAndSpace_AreFingers_WithDownHeldAndUpEdges()
    {
        using var t = new TestHost();
        t.Input.PressPointer(new Vector2(100, 200));
        t.Step();
        Assert.True(Input.GetPointerDown());
        Assert.Equal(1, Input.PointerCount);
        Assert.Equal(new Vector2(100, 200), Input.GetPointerState(0).Position);
        t.Step();
        Assert.False(Input.GetPointerDown());
        Assert.True(Input.GetPointer());
        t.Input.ReleasePointer();
        t.Input.PressKey(Key.Space);
        t.Step();
        Assert.True(Input.GetPointerUp());
        // The released pointer still counts during its up frame, so the space key comes second, at
        // index 1.
        Assert.Equal(2, Input.PointerCount);
        var space = Input.GetPointerState(1);
        Assert.Equal(Input.KeyPointerId, space.Id);
        Assert.True(space.FromKey && space.IsDown);
        Assert.True(Input.GetKeyDown(Key.Space));
        t.Input.ReleaseAll();
        t.Step();
        Assert.True(Input.GetKeyUp(Key.Space));
        t.Step();
        Assert.Equal(0, Input.PointerCount);
        Assert.False(Input.AnyPointerHeld);
    }

    [Fact]
    public void FocusChanges_ReachTheGame()
    {
        using var t = new TestHost();
        var seen = new List<bool>();
        Application.FocusChanged += seen.Add;
        t.Host.SetApplicationFocus(false);
        // Repeating the same focus state must raise no second event, hence two entries from three
        // calls.
        t.Host.SetApplicationFocus(false);
        t.Host.SetApplicationFocus(true);
        Assert.Equal(new[] { false, true }, seen);
    }
}
