using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Tests.UI;

/// <summary>A rectangle keeps its size between reads: every change a size depends on must still reach the sizes below it.</summary>
public class RectSizeTests
{
    public static TheoryData<string> Changes => new() { "size delta", "anchors", "root size", "parent", "stretch", "loaded fields" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void GrandchildSize_FollowsEveryChangeAbove(string change)
    {
        using var t = new TestHost();
        var root = UIFactory.Rect("Root", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        root.RootSize = new Vector2(400, 800);
        var middle = UIFactory.Rect("Middle", root, new Vector2(0, 0), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var leaf = UIFactory.Rect("Leaf", middle, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-4, -4));
        Assert.Equal(new Vector2(206, 406), leaf.Size); // read once: kept
        var other = UIFactory.Rect("Other", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        other.RootSize = new Vector2(100, 100);

        Vector2 expected;
        switch (change)
        {
            case "size delta": middle.SizeDelta = new Vector2(20, 30); expected = new Vector2(216, 426); break;
            case "anchors": middle.AnchorMax = Vector2.One; expected = new Vector2(406, 806); break;
            case "root size": root.RootSize = new Vector2(200, 200); expected = new Vector2(106, 106); break;
            case "parent": middle.SetParent(other, false); expected = new Vector2(56, 56); break;
            case "stretch": middle.Stretch(); expected = new Vector2(396, 796); break;
            case "loaded fields":
                // A copy is built from the saved fields, set directly, after its rectangles were laid out with
                // their defaults: its sizes come from its fields (under a root of the default size, which is not saved).
                var copy = GameObject.Instantiate(root.GameObject);
                var copyLeaf = (RectTransform)copy.Transform.Find("Middle/Leaf")!;
                Assert.Equal(new Vector2(1080 * 0.5f + 6, 1920 * 0.5f + 6), copyLeaf.Size);
                ((RectTransform)copy.Transform).RootSize = new Vector2(400, 800);
                expected = new Vector2(206, 406);
                leaf = copyLeaf;
                break;
            default: throw new ArgumentException(change);
        }
        Assert.Equal(expected, leaf.Size);
    }
}
