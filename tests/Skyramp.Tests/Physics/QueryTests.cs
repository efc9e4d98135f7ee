/*
 * Checks raycasts and overlap queries against a fixed row of colliders along +Z, and against flat
 * ground. Row places the shapes at increasing distance on different layers, one of them a trigger,
 * so that a mask and a trigger choice pick a known subset. Queries run straight after the scene is
 * built, without a physics step. Results are compared by collider name in the order returned, and
 * the buffer forms are checked for count and content.
 */
using System.Numerics;
using Skyramp.Engine;
using static Skyramp.Tests.Physics.PhysicsScene;
using P = Skyramp.Engine.Physics;

namespace Skyramp.Tests.Physics;

public class QueryTests
{
    /// <summary>Along the ray x = 0, y = 1 from z = 0 toward +Z: box (layer 8) at 5, sphere (9) at 10, trigger (8) at 15, capsule (0) at 20, wall mesh beyond.</summary>
    private static void Row()
    {
        // The near face is at z = 4.5. The row's centres all sit at y = 1, on the ray that the
        // tests cast.
        StaticBox("Box8", new Vector3(0, 1f, 5f), new Vector3(1f, 1f, 1f), layer: 8);
        var s = new GameObject("Sphere9") { Layer = 9 };
        s.Transform.Position = new Vector3(0, 1f, 10f);
        s.AddComponent<SphereCollider>().Radius = 0.5f;
        var trig = StaticBox("Trigger8", new Vector3(0, 1f, 15f), new Vector3(1f, 1f, 1f), layer: 8);
        trig.GetComponent<BoxCollider>()!.IsTrigger = true;
        var c = new GameObject("Capsule0");
        c.Transform.Position = new Vector3(0, 1f, 20f);
        var cap = c.AddComponent<CapsuleCollider>();
        cap.Radius = 0.5f;
        cap.Height = 3f;
        cap.Direction = 0;
        // A wall of triangles standing across the ray at z = 30, facing back toward the origin.
        var wall = Ground(size: 10f, cells: 4, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        wall.Name = "Wall";
        wall.Transform.Position = new Vector3(0, 1f, 30f);
    }

    /// <summary>
    /// Keeps the order of the hits, so comparing the string checks the sorting as well as the set.
    /// No hits give an empty string.
    /// </summary>
    private static string Names(IEnumerable<RaycastHit> hits) => string.Join(",", hits.Select(h => h.Collider!.Name));

    /// <summary>
    /// Masks hold one bit per layer: 1 &lt;&lt; 8 keeps only the box and the trigger, and its
    /// complement keeps all the rest. (1 &lt;&lt; 9) | 1 keeps layers 9 and 0; the only trigger is
    /// on layer 8, so UseGlobal cannot change that result. Nothing is on layer 20, which covers the
    /// empty answer.
    /// </summary>
    [Theory]
    [InlineData(P.AllLayers, QueryTriggerInteraction.Collide, "Box8,Sphere9,Trigger8,Capsule0,Wall")]
    [InlineData(P.AllLayers, QueryTriggerInteraction.Ignore, "Box8,Sphere9,Capsule0,Wall")]
    [InlineData(1 << 8, QueryTriggerInteraction.Collide, "Box8,Trigger8")]
    [InlineData(1 << 8, QueryTriggerInteraction.Ignore, "Box8")]
    [InlineData(~(1 << 8), QueryTriggerInteraction.Collide, "Sphere9,Capsule0,Wall")]
    [InlineData((1 << 9) | 1, QueryTriggerInteraction.UseGlobal, "Sphere9,Capsule0,Wall")]
    [InlineData(1 << 20, QueryTriggerInteraction.Collide, "")]
    public void RaycastAll_ReturnsEveryColliderAlongTheRay_ThatTheMaskAndTriggerChoiceAllow(int mask, QueryTriggerInteraction qti, string expected)
    {
        using var t = new TestHost();
        Row();
        var hits = P.RaycastAll(new Vector3(0, 1f, 0), Vector3.UnitZ, 100f, mask, qti);
        Assert.Equal(expected, Names(hits));
        // Strictly growing distances show that the hits come nearest first and that none is
        // repeated.
        for (int i = 1; i < hits.Length; i++) Assert.True(hits[i].Distance > hits[i - 1].Distance);

        // The nearest hit agrees with the first of all hits; the buffer form with the list.
        bool any = P.Raycast(new Vector3(0, 1f, 0), Vector3.UnitZ, out var nearest, 100f, mask, qti);
        Assert.Equal(expected.Length > 0, any);
        // Guarded because hits is empty when nothing is found, and hits[0] would then throw.
        if (any) Assert.Same(hits[0].Collider, nearest.Collider);
        // Smaller than most of the expected lists on purpose. With five hits the call must return
        // 2 and keep the two nearest, Box8 and Sphere9, not report the full five.
        var buffer = new RaycastHit[2];
        int n = P.RaycastNonAlloc(new Vector3(0, 1f, 0), Vector3.UnitZ, buffer, 100f, mask, qti);
        Assert.Equal(Math.Min(2, hits.Length), n);
        for (int i = 0; i < n; i++) Assert.Same(hits[i].Collider, buffer[i].Collider);
    }

    [Fact]
    public void Raycast_GivesPointNormalDistanceAndBody_AndHonoursMaxDistance()
    {
        using var t = new TestHost();
        Row();
        // A 1 m box centred at z = 2 puts its near face at 1.5, in front of Box8, so it is the
        // nearest hit and the one with a body.
        var rb = Box("Moving", new Vector3(0, 1f, 2f), size: 1f);
        rb.UseGravity = false;
        Assert.True(P.Raycast(new Ray(new Vector3(0, 1f, 0), Vector3.UnitZ), out var hit, 100f));
        Assert.Same(rb, hit.Rigidbody);
        Assert.Same(rb.Transform, hit.Transform);
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 1f, 1.5f), hit.Point);
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitZ) > 0.999f);
        // The face is at 1.5, so a limit of 1.4 stops short of it.
        Assert.False(P.Raycast(new Vector3(0, 1f, 0), Vector3.UnitZ, out _, 1.4f));
        // A zero direction counts as a miss and must not throw.
        Assert.False(P.Raycast(new Vector3(0, 1f, 0), Vector3.Zero, out _));

        // A ray from inside a collider does not report that collider.
        Assert.True(P.Raycast(new Vector3(0, 1f, 2f), Vector3.UnitZ, out var fromInside, 100f));
        Assert.Equal("Box8", fromInside.Collider!.Name);
    }

    /// <summary>
    /// With 5 m cells, the diagonal of the cell next to the origin is the line x + z = 5, which
    /// (2.5, 2.5) lies on. The last point sums to 4.444, so it falls inside a single triangle and
    /// serves as the ordinary case.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]      // a grid vertex
    [InlineData(5f, 2.5f)]    // on a grid line
    [InlineData(2.5f, 2.5f)]  // on a cell diagonal
    [InlineData(1.234f, 3.21f)]
    public void Raycast_OnMeshEdgesAndVertices_StillHits_AndBackFacesAreIgnored(float x, float z)
    {
        using var t = new TestHost();
        Ground(size: 40f, cells: 8); // 5 m cells
        Assert.True(P.Raycast(new Vector3(x, 2f, z), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(2f, hit.Distance, 4);
        Assert.True(hit.Normal.Y > 0.999f);
        // From below, the ray meets the same triangles from behind and must pass through.
        Assert.False(P.Raycast(new Vector3(x, -2f, z), Vector3.UnitY, out _, 10f));
    }

    [Fact]
    public void Overlaps_FindCollidersTouchingTheShape_WithMasksAndTriggers()
    {
        using var t = new TestHost();
        Row();
        var buffer = new Collider[8];
        // The sphere at z = 10 has radius 0.5: 0.7 away it is missed by 0.65 and found by 0.75.
        Assert.Equal(0, P.OverlapSphereNonAlloc(new Vector3(0, 1f, 11.2f), 0.65f, buffer));
        Assert.Equal(1, P.OverlapSphereNonAlloc(new Vector3(0, 1f, 11.2f), 0.75f, buffer));
        Assert.Equal("Sphere9", buffer[0].Name);
        Assert.Equal(0, P.OverlapSphereNonAlloc(new Vector3(0, 1f, 11.2f), 0.75f, buffer, ~(1 << 9)));

        // A long box along the ray touches all five; the mask and trigger choice cut that down.
        var half = new Vector3(0.2f, 0.2f, 16f);
        var center = new Vector3(0, 1f, 16f);
        Assert.Equal(5, P.OverlapBoxNonAlloc(center, half, buffer, Quaternion.Identity, P.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal(4, P.OverlapBoxNonAlloc(center, half, buffer, Quaternion.Identity, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal(2, P.OverlapBoxNonAlloc(center, half, buffer, Quaternion.Identity, 1 << 8, QueryTriggerInteraction.Collide));
        // Five colliders match, but the count stops at the buffer's length of 2.
        Assert.Equal(2, P.OverlapBoxNonAlloc(center, half, new Collider[2], Quaternion.Identity, P.AllLayers, QueryTriggerInteraction.Collide));

        // Oriented: the same box turned 90 degrees about Y lies across the ray and misses the row.
        Assert.Equal(0, P.OverlapBoxNonAlloc(new Vector3(0, 1f, 7.5f), new Vector3(0.2f, 0.2f, 3f), buffer, MathX.Euler(0, 90, 0)));
        Assert.Equal(2, P.OverlapBoxNonAlloc(new Vector3(0, 1f, 7.5f), new Vector3(0.2f, 0.2f, 3f), buffer, Quaternion.Identity));
    }

    [Fact]
    public void Queries_SeeNewCollidersAtOnce_AndMovedOnesAfterSync()
    {
        using var t = new TestHost();
        var box = StaticBox("Box", new Vector3(0, 0, 5f), Vector3.One);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        box.Transform.Position = new Vector3(10f, 0, 5f);
        // The move changes only the transform; this call carries it over to the physics side, so
        // the next ray misses.
        P.SyncTransforms();
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        // With the flag on, the ray below must see the move back without an explicit sync.
        P.AutoSyncTransforms = true;
        box.Transform.Position = new Vector3(0, 0, 5f);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
    }
}
