/*
 * Checks the rotation and vector helpers, the animation curves, and the transform hierarchy with
 * its component searches. The maths tests call static functions directly, while those that create
 * game objects first need a live TestHost. Near compares vectors by distance, because rotations
 * and pose changes leave small rounding errors.
 */
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Tests.Engine;

public class MathAndTransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(80, 200, 10)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        Assert.True(MathX.Angle(q, back) < 0.05f, $"{MathX.ToEuler(q)}");
        // The same rotation can be written with other angles, so the numbers are checked too. They
        // must come back in the 0 to 360 range: a pitch of 350 stays 350 and does not turn into
        // -10.
        Near(new Vector3(x, y, z), MathX.ToEuler(q), 0.05f);
    }

    [Fact]
    public void Axes_FollowTheWorldConventions()
    {
        // Yaw 90 turns forward to the right; pitch 90 turns forward down; roll is applied first.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathX.Euler(90, 0, 0)));
        var q = MathX.Euler(0, 90, 90);
        // Rolling X by 90 puts it on the Y axis, where the yaw leaves it. Yawing first would end
        // at -Z, so this tells the two orders apart.
        Near(Vector3.Transform(Vector3.Transform(Vector3.UnitX, MathX.Euler(0, 0, 90)), MathX.Euler(0, 90, 0)), Vector3.Transform(Vector3.UnitX, q));
        // The direction is not of unit length, so LookRotation has to cope with that itself.
        var look = MathX.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, look));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, look));
    }

    [Fact]
    public void VectorHelpers_GiveTheUsualResults()
    {
        // The sign follows the axis: turning Z to X about Y is positive, like a yaw of 90, and
        // swapping the vectors flips it.
        Assert.Equal(90f, MathX.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, MathX.SignedAngle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 3);
        Near(new Vector3(3, 0, 4), MathX.ProjectOnPlane(new Vector3(3, 7, 4), Vector3.UnitY));
        Assert.Equal(0.25f, Mathf.InverseLerp(2, 6, 3));
        // An empty range gives 0 instead of a division by zero.
        Assert.Equal(0f, Mathf.InverseLerp(2, 2, 3));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        // The raw difference of 340 is taken the short way round: 340 - 360 = -20.
        Assert.Equal(-20f, Mathf.DeltaAngle(10, 350), 3);
        Assert.Equal(2, Mathf.RoundToInt(2.5f));  // halves to even
        Assert.Equal(4, Mathf.RoundToInt(3.5f));
    }

    [Fact]
    public void AnimationCurve_InterpolatesAndClamps()
    {
        var linear = AnimationCurve.Linear(0, 0, 2, 10);
        Assert.Equal(5f, linear.Evaluate(1f), 4);
        Assert.Equal(0f, linear.Evaluate(-1f));
        Assert.Equal(10f, linear.Evaluate(3f));
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        // An ease starts slowly, so it lies below the straight line near 0.
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
    }

    [Fact]
    public void Hierarchy_ComposesPoses_AndReparentingKeepsTheWorldPose()
    {
        using var t = new TestHost();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathX.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        // The local offset (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0) and
        // moved by the parent's (10, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);

        var world = child.Position;
        child.SetParent(null);
        Near(world, child.Position);
        // Detaching keeps the world pose, so the scale inherited from the parent moves into the
        // child's own LocalScale.
        Near(new Vector3(2, 2, 2), child.LocalScale);
        child.SetParent(parent);
        Near(world, child.Position);
        Near(world, parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(world));

        parent.Position += new Vector3(0, 5, 0);
        Near(world + new Vector3(0, 5, 0), child.Position);
        Assert.Same(parent, parent.Find("child")!.Parent);
        // Hanging a parent under its own child would close a loop, so it is refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Components_AreFoundOnObjectsChildrenAndParents()
    {
        using var t = new TestHost();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var p = child.AddComponent<Probe>();
        Assert.Same(p, root.GetComponentInChildren<Probe>());
        Assert.Same(p, child.GetComponentInParent<Probe>());
        // GetComponent looks at the object itself and does not search its children.
        Assert.Null(root.GetComponent<Probe>());
        child.SetActive(false);
        // An inactive child is skipped unless the caller asks for it.
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(p, root.GetComponentInChildren<Probe>(includeInactive: true));
    }
}
