using System.Numerics;
using Skyramp.Engine;
using static Skyramp.Tests.Physics.PhysicsScene;
using P = Skyramp.Engine.Physics;

namespace Skyramp.Tests.Physics;

/// <summary>
/// The physics follows every way game code can move what it simulates, though the sync visits only the
/// transforms that changed; and the layer lists behind small overlap queries follow layer changes and removals.
/// </summary>
public class TransformSyncTests
{
    private static bool HitAt(float x) => P.Raycast(new Vector3(x, 0, 0), Vector3.UnitZ, out _, 10f);

    /// <summary>Builds a box at (0, 0, 5) reached the given way and returns what to move 10 m along X.</summary>
    private static Transform Build(string how)
    {
        switch (how)
        {
            case "static":
                return StaticBox("Box", new Vector3(0, 0, 5f), Vector3.One).Transform;
            case "static under a plain parent":
            {
                var parent = new GameObject("Parent");
                var box = StaticBox("Box", new Vector3(0, 0, 5f), Vector3.One);
                box.Transform.SetParent(parent.Transform, true);
                return parent.Transform;
            }
            case "part inside a body":
            {
                var body = new GameObject("Body").AddComponent<Rigidbody>();
                body.IsKinematic = true;
                var part = StaticBox("Part", new Vector3(0, 0, 5f), Vector3.One);
                part.Transform.SetParent(body.Transform, true);
                return part.Transform;
            }
            case "body":
            {
                var box = StaticBox("Box", new Vector3(0, 0, 5f), Vector3.One);
                box.AddComponent<Rigidbody>().IsKinematic = true;
                return box.Transform;
            }
            default:
                throw new ArgumentException(how);
        }
    }

    [Theory]
    [InlineData("static")]
    [InlineData("static under a plain parent")]
    [InlineData("part inside a body")]
    [InlineData("body")]
    public void AMovedTransform_MovesWhatThePhysicsSees_AfterTheNextStep(string how)
    {
        using var t = new TestHost();
        var moved = Build(how);
        t.Host.RunFrame(0.02f);
        Assert.True(HitAt(0));
        Assert.False(HitAt(10));

        // Something unrelated moving in the same frame must not hide the move (and nothing else is disturbed).
        var bystander = StaticBox("Bystander", new Vector3(-20f, 0, 5f), Vector3.One);
        moved.Position += new Vector3(10f, 0, 0);
        bystander.Transform.Position += new Vector3(0, 0, 1f);
        t.Host.RunFrame(0.02f);
        Assert.False(HitAt(0));
        Assert.True(HitAt(10));
        Assert.True(HitAt(-20));

        // Moved back while the physics steps in between frames: the last place wins.
        moved.Position -= new Vector3(10f, 0, 0);
        t.Host.RunFrame(0.01f);
        t.Host.RunFrame(0.01f);
        Assert.True(HitAt(0));
        Assert.False(HitAt(10));
    }

    [Fact]
    public void SmallLayerQueries_FollowLayerChangesAndRemovals()
    {
        using var t = new TestHost();
        var buffer = new Collider[4];
        var box = StaticBox("Box", new Vector3(0, 0, 5f), Vector3.One, layer: 8);
        var body = box.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        t.Host.RunFrame(0.02f);
        int Found(int layer) => P.OverlapSphereNonAlloc(new Vector3(0, 0, 5f), 1f, buffer, 1 << layer);
        Assert.Equal(1, Found(8));

        box.Layer = 9;
        t.Host.RunFrame(0.02f);
        Assert.Equal((0, 1), (Found(8), Found(9)));

        // Its body goes: the collider turns static and is listed once, not twice.
        EngineObject.Destroy(body);
        t.Host.RunFrame(0.02f);
        Assert.Equal(1, Found(9));
        Assert.Same(box.GetComponent<BoxCollider>(), buffer[0]);

        // Two on the layer overlapping the probe: both are reported.
        StaticBox("Second", new Vector3(0, 0, 5.5f), Vector3.One, layer: 9);
        t.Host.RunFrame(0.02f);
        Assert.Equal(2, Found(9));

        EngineObject.Destroy(box);
        t.Host.RunFrame(0.02f);
        Assert.Equal(1, Found(9));
        Assert.Equal("Second", buffer[0].Name);
    }
}
