/*
 * Drives particle systems, trails, materials and meshes through a TestHost and checks what can be
 * read back after a known span of simulated time. The host is created first in the tests that need
 * a scene, then objects are made and configured, and then Step or StepSeconds moves time on at 60
 * steps a second. Expected counts are rate times time or burst sums, with a little room for the
 * step on which a particle appears or dies. The second class checks which writes stay private to
 * one object and which reach a shared asset.
 */
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// Gives the common setup of 30 particles per second, each living 1 s, in a cycle of 5 s. Tests
    /// override these values before they step the host, so emission starts with their own numbers.
    /// </summary>
    private static ParticleSystem Make(string name = "ps", Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.StartLifetime = new FloatRange(1f);
        ps.Main.Duration = 5f;
        ps.Emission.RateOverTime = 30f;
        return ps;
    }

    [Fact]
    public void RateOverTime_EmitsRateTimesTimeAndParticlesDieAtTheirLifetime()
    {
        using var host = new TestHost();
        var ps = Make();
        ps.Main.StartLifetime = new FloatRange(0.5f);
        host.StepSeconds(0.4f);
        Assert.InRange(ps.ParticleCount, 11, 12); // 30/s for 0.4 s
        // The total of 2.4 s stays below the 5 s duration, so births and deaths balance at 30 x
        // 0.5 = 15.
        host.StepSeconds(2f);
        // Steady state: 30 per second each living half a second.
        Assert.InRange(ps.ParticleCount, 14, 16);
        foreach (var p in ps.Particles) Assert.True(p.Age < 0.5f);
    }

    [Fact]
    public void Bursts_FireOnceAtTheirTimeAndAgainEachCycleWhenLooping()
    {
        using var host = new TestHost();
        var ps = Make();
        ps.Emission.RateOverTime = 0;
        ps.Main.Duration = 1f;
        ps.Main.StartLifetime = new FloatRange(0.3f);
        // The second entry gives 5 particles at 0.1, 0.2 and 0.3 s, and the array need not be in
        // time order.
        ps.Emission.Bursts = new[] { new ParticleBurst(0.5f, 40), new ParticleBurst(0.1f, 5, cycles: 3, repeatInterval: 0.1f) };
        int max = 0;
        var counts = new List<int>();
        // counts[i] is read after step i + 1, at (i + 1) / 60 s. So counts[16] is at 0.283 s,
        // after two small bursts, and counts[31] is at 0.533 s, when the bursts of 0.1 and 0.2 s
        // have passed their 0.3 s lifetime.
        for (int i = 0; i < 57; i++) // just under one second
        {
            host.Step();
            counts.Add(ps.ParticleCount);
            max = Math.Max(max, ps.ParticleCount);
        }
        Assert.Equal(0, counts[3]);       // before 0.1 s
        Assert.Equal(5, counts[7]);       // first of three small bursts
        Assert.Equal(10, counts[16]);     // 0.1 and 0.2 s
        Assert.Equal(15, counts[19]);     // all three (0.1, 0.2, 0.3 s)
        Assert.Equal(40 + 5, counts[31]); // the big burst at 0.5 s, the 0.3 s burst still alive
        host.StepSeconds(0.2f);           // next cycle: the small bursts again
        // 57 steps and 0.2 s make 1.15 s, which is 0.15 s into the second cycle: one small burst
        // is certain and the upper limit leaves room for a second.
        Assert.InRange(ps.ParticleCount, 5, 10);
    }

    [Fact]
    public void NonLooping_StopsEmittingAfterItsDurationAndRunsItsStopAction()
    {
        using var host = new TestHost();
        var ps = Make();
        ps.Main.Looping = false;
        ps.Main.Duration = 0.5f;
        ps.Main.StartLifetime = new FloatRange(0.5f);
        ps.Main.StopAction = ParticleStopAction.Destroy;
        host.StepSeconds(0.5f);
        int emitted = ps.ParticleCount;
        Assert.InRange(emitted, 14, 15);
        // Emission has ended, yet the system counts as alive while its 14 or 15 particles last.
        Assert.True(ps.IsAlive());
        Assert.False(ps.IsEmitting);
        // The last particle is born by 0.5 s and dies by 1.0 s, so at 1.1 s none is left.
        host.StepSeconds(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        // The stop action gets one more step to take effect before the object is checked.
        host.Step();
        Assert.True(ps.GameObject.IsDestroyed);
    }

    [Fact]
    public void StopClearAndEmit_ActOnChildrenUnlessTold()
    {
        using var host = new TestHost();
        var parent = Make("parent");
        var child = Make("child", parent.Transform);
        host.StepSeconds(0.5f);
        Assert.True(parent.ParticleCount > 0 && child.ParticleCount > 0);

        parent.Stop(withChildren: false);
        Assert.False(parent.IsEmitting);
        Assert.True(child.IsEmitting);
        Assert.True(parent.IsAlive(withChildren: false)); // its particles live on

        // Without an argument Clear reaches the child too, whereas the Stop above was limited to
        // the parent.
        parent.Clear();
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
        Assert.True(parent.IsAlive()); // the child still emits

        parent.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.False(parent.IsAlive());
        // A child still emitting at 30 per second would have made about 9 particles in this time.
        host.StepSeconds(0.3f);
        Assert.Equal(0, child.ParticleCount);

        // Emit works on a stopped system, and the particles can be counted without a step.
        parent.Emit(7);
        Assert.Equal(7, parent.ParticleCount);
        parent.Play();
        Assert.True(child.IsPlaying);
    }

    [Fact]
    public void StartValues_StayInTheirRangesAndGravityPullsDown()
    {
        using var host = new TestHost();
        var ps = Make();
        ps.Main.StartSize = new FloatRange(0.2f, 0.4f);
        ps.Main.StartSpeed = new FloatRange(2f, 3f);
        ps.Main.StartColor = new ColorRange(new Color(1, 0, 0), new Color(1, 1, 0));
        ps.Main.GravityModifier = 1f;
        ps.Shape.Shape = ParticleShape.Sphere;
        ps.Shape.Radius = 0.5f;
        ps.Emission.RateOverTime = 0;
        // With the rate at 0, these 200 are the whole population. They are inspected before any
        // step, so their speed and position are still the start values.
        ps.Emit(200);
        foreach (var p in ps.Particles)
        {
            Assert.InRange(p.StartSize, 0.2f, 0.4f);
            Assert.InRange(p.Velocity.Length(), 2f, 3f);
            Assert.InRange(p.StartColor.G, 0f, 1f);
            // Both ends of the colour range have blue 0, so any mix of them has it too.
            Assert.Equal(0f, p.StartColor.B);
            Assert.True(p.Position.Length() <= 0.5f + 1e-4f);
        }
        float vy = 0;
        foreach (var p in ps.Particles) vy += p.Velocity.Y;
        host.StepSeconds(0.5f);
        float vy2 = 0;
        foreach (var p in ps.Particles) vy2 += p.Velocity.Y;
        // At 9.81 m/s², half a second takes about 4.9 off the mean vertical speed, and the limit
        // of 4 leaves a margin. The particles live 1 s, so the second mean covers the same ones as
        // the first.
        Assert.True(vy2 / ps.ParticleCount < vy / 200 - 4f, "gravity did not pull the particles down");
    }

    [Fact]
    public void Cone_EmitsWithinItsAngleAlongTheObjectsForward()
    {
        using var host = new TestHost();
        var ps = Make();
        ps.Transform.Rotation = MathX.Euler(-90, 0, 0); // forward is up
        ps.Shape.Shape = ParticleShape.Cone;
        ps.Shape.Angle = 20;
        ps.Emission.RateOverTime = 0;
        ps.Emit(100);
        foreach (var p in ps.Particles)
            Assert.True(MathX.Angle(p.Velocity, Vector3.UnitY) <= 20.5f);
    }

    [Fact]
    public void ColourAndSizeOverLife_FollowTheirCurves()
    {
        using var host = new TestHost();
        var ps = Make();
        ps.Emission.RateOverTime = 0;
        ps.Main.StartLifetime = new FloatRange(1f);
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = Gradient.Between(Color.White, Color.White.WithAlpha(0));
        ps.SizeOverLifetime.Enabled = true;
        // The curve runs from 1 at the start of life to 3 at its end. Halfway through a life of 1
        // s the size is therefore 2 and the alpha 0.5, and comparing to one decimal absorbs the
        // error of a single step.
        ps.SizeOverLifetime.Size = AnimationCurve.Linear(0, 1, 1, 3);
        ps.Main.StartSize = new FloatRange(1f);
        ps.Emit(1);
        host.StepSeconds(0.5f);
        var p = ps.Particles[0];
        Assert.Equal(0.5f, p.Color.A, 1);
        Assert.Equal(2f, p.Size, 1);
    }

    [Fact]
    public void SameSeed_SameParticles()
    {
        // Each call builds a fresh host and system and disposes the host before the next call.
        // Start speeds vary between 1 and 5, so the positions match only if both runs draw the
        // same random sequence. The array comparison covers the particle count as well.
        float[] Run()
        {
            using var host = new TestHost();
            var ps = Make();
            ps.Main.StartSpeed = new FloatRange(1f, 5f);
            host.StepSeconds(1f);
            var xs = new float[ps.ParticleCount];
            for (int i = 0; i < xs.Length; i++) xs[i] = ps.Particles[i].Position.X;
            return xs;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Trail_DropsPointsAsItMovesFadesThemAndClears()
    {
        using var host = new TestHost();
        var go = new GameObject("t");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.5f;
        // Each move of 1 m exceeds the minimum distance of 0.5 m, so a step adds a point.
        for (int i = 0; i < 20; i++)
        {
            go.Transform.Position = new Vector3(0, 0, i);
            host.Step();
        }
        Assert.InRange(trail.PositionCount, 19, 21); // 20 frames of 1 m each = 1/3 s, within the time
        go.Transform.Position = new Vector3(0, 0, 19);
        trail.Emitting = false;
        // With emission off no new points come, and 0.6 s outlasts the 0.5 s that a point is kept.
        host.StepSeconds(0.6f);
        Assert.Equal(0, trail.PositionCount);
        trail.Emitting = true;
        host.Step(3);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }
}

/// <summary>
/// The shared asset must keep its values whatever one user of it does. Overrides sit on the
/// renderer, while reading Material or Mesh gives that component a copy of its own.
/// </summary>
public class MaterialAndMeshSharingTests
{
    [Fact]
    public void Overrides_LeaveTheSharedMaterialAlone_MaterialAccessCopies()
    {
        using var host = new TestHost();
        var shared = new Material { Color = new Color(0.5f, 0.5f, 0.5f), Tint = Color.White };
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        a.SetPropertyOverride("_Tint", Color.Red);
        a.SetPropertyOverride(Material.MainTexStId, new Vector4(2, 2, 0.5f, 0));
        // The effective colour is the material colour times the tint, channel by channel: 0.5 x 1,
        // 0.5 x 0, 0.5 x 0.
        Assert.Equal(new Color(0.5f, 0, 0), a.GetEffectiveColor());
        Assert.Equal(new Vector4(2, 2, 0.5f, 0), a.GetEffectiveMainTexST());
        Assert.Equal(Color.White, shared.Tint);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), b.GetEffectiveColor());
        a.ClearPropertyOverrides();
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), a.GetEffectiveColor());

        // Reading Material is what makes the copy. Later reads return the same object, and
        // renderer a, which never reads it, keeps the shared one.
        var own = b.Material!;
        Assert.NotSame(shared, own);
        own.SetColor("_Tint", Color.Green);
        Assert.Equal(Color.White, shared.Tint);
        Assert.Same(own, b.Material); // copied once
        Assert.Same(shared, a.SharedMaterial);
        Assert.Throws<ArgumentException>(() => a.SetPropertyOverride("_Unknown", Color.Red));
    }

    [Fact]
    public void Material_PropertiesByIdAndName()
    {
        var m = new Material();
        // The vector holds the texture scale in its first two components and the offset in the
        // last two.
        m.SetVector("_MainTex_ST", new Vector4(3, 4, 0.1f, 0.2f));
        Assert.Equal(new Vector2(3, 4), m.MainTextureScale);
        Assert.Equal(new Vector2(0.1f, 0.2f), m.MainTextureOffset);
        m.SetFloat(Material.BlurWidthId, 0.02f);
        Assert.Equal(0.02f, m.GetFloat("_BlurWidth"));
        m.SetColor(Material.TintId, Color.Blue);
        Assert.Equal(Color.Blue, m.GetColor("_Tint"));
        var copy = new Material(m);
        copy.SetFloat("_BlurWidth", 1);
        Assert.Equal(0.02f, m.GetFloat("_BlurWidth"));
    }

    [Fact]
    public void MeshFilter_FirstWriteThroughMeshGivesItsOwnCopy()
    {
        using var host = new TestHost();
        var shared = MeshBuilder.Box(Vector3.One, 2);
        var a = new GameObject("a").AddComponent<MeshFilter>();
        var b = new GameObject("b").AddComponent<MeshFilter>();
        a.SharedMesh = shared;
        b.SharedMesh = shared;
        var own = a.Mesh!;
        Assert.NotSame(shared, own);
        // The edited array is handed back through SetVertices, which also brings the bounds up to
        // date. A vertex from the bottom of the unit box goes from -0.5 to -3.5, beyond the -3
        // checked below.
        var v = own.Vertices;
        v[0] += new Vector3(0, -3, 0);
        own.SetVertices(v);
        Assert.Same(shared, b.SharedMesh);
        Assert.NotEqual(shared.Vertices[0], own.Vertices[0]);
        Assert.True(own.Bounds.Min.Y < -3f);
        Assert.Equal(-0.5f, shared.Bounds.Min.Y, 4);
        Assert.Same(own, a.Mesh);
    }

    [Fact]
    public void Dent_RecomputesNormalsOfTheMovedFaces()
    {
        // Four cells across a side of 2 put a vertex in the middle of the top face, which the
        // narrow 0.1 test below picks out.
        var m = MeshBuilder.Box(new Vector3(2, 2, 2), 4);
        var v = m.Vertices;
        // Push the centre of the top face down.
        for (int i = 0; i < v.Length; i++)
            if (v[i].Y > 0.99f && MathF.Abs(v[i].X) < 0.1f && MathF.Abs(v[i].Z) < 0.1f) v[i].Y -= 0.5f;
        m.SetVertices(v);
        bool tilted = false;
        for (int i = 0; i < v.Length; i++)
            if (v[i].Y > 0.99f && MathF.Abs(m.Normals[i].Y - 1) > 0.05f) tilted = true;
        Assert.True(tilted);
    }
}
