using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;
using Skyramp.Tests.Cars;

namespace Skyramp.Tests.Parity;

/// <summary>
/// The game must play the same whatever the frame length: the window's frames are as long as the drawing takes,
/// the headless host's are a fixed 1/60 s, and physics steps at 50 Hz under both, so some frames step physics
/// twice, some once and some not at all.
/// </summary>
public class FramePatternTests
{
    /// <summary>Frame lengths in seconds, repeated: a steady 60 Hz, a fast window, a slow one, and an uneven one.</summary>
    public static TheoryData<string, float[]> Patterns => new()
    {
        { "60 Hz", [1f / 60f] },
        { "144 Hz", [1f / 144f] },
        { "20 Hz", [0.05f] },
        { "uneven", [0.004f, 0.031f, 0.016f, 0f, 0.047f, 0.011f] },
    };

    private static void RunFrames(GameHost host, float[] pattern, int frames, Action? afterFrame = null)
    {
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame(pattern[i % pattern.Length]);
            afterFrame?.Invoke();
        }
    }

    /// <summary>Records where its body's transform is when the update runs.</summary>
    private sealed class UpdateProbe : MonoBehaviour
    {
        public readonly List<(float dt, float z)> Seen = new();
        protected internal override void Update() => Seen.Add((Time.DeltaTime, Transform.Position.Z));
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void InterpolatedBody_GameCodeSeesItMoveSteadily_WhateverTheFrameLength(string name, float[] pattern)
    {
        foreach (bool stall in new[] { false, true })
        {
            using var t = new TestHost();
            Skyramp.Engine.Physics.Gravity = Vector3.Zero;
            var go = new GameObject("Smooth");
            go.AddComponent<BoxCollider>().Size = Vector3.One;
            var body = go.AddComponent<Rigidbody>();
            body.Interpolation = RigidbodyInterpolation.Interpolate;
            body.Velocity = new Vector3(0, 0, 6f);
            var probe = go.AddComponent<UpdateProbe>();
            RunFrames(t.Host, pattern, 5);
            // A long frame (a window being dragged) drops physics time; the motion must stay smooth after it.
            if (stall) t.Host.RunFrame(0.25f);
            RunFrames(t.Host, pattern, 2);
            probe.Seen.Clear();
            RunFrames(t.Host, pattern, 120);
            // Every update sees the body moved by its speed times the frame's length: it never stands still or
            // runs back on a frame that did not step physics, and never jumps ahead on one that stepped twice.
            for (int i = 1; i < probe.Seen.Count; i++)
            {
                var (dt, z) = probe.Seen[i];
                float moved = z - probe.Seen[i - 1].z;
                Assert.True(MathF.Abs(6f * dt - moved) < 1e-3f, $"{name}{(stall ? " after a stall" : "")}: frame of {dt:0.0000} s moved {moved:0.0000} m");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void SpinningCar_CountsEveryFlip_WhateverTheFrameLength(string name, float[] pattern)
    {
        using var track = new CarTrack(loadTrack: false, attachRoster: false);
        Skyramp.Engine.Physics.Gravity = Vector3.Zero;
        var body = track.Body;
        body.AngularDrag = 0;
        track.Car.AddComponent(new CarRotateRecorder());
        track.Step(2);
        track.Events.Clear();
        // Nose down at one turn a second, for a little over three seconds of game time.
        body.AngularVelocity = Vector3.Transform(new Vector3(MathF.Tau, 0, 0), track.Car.CachedTransform.Rotation);
        float seconds = 0;
        var host = track.Test.Host;
        for (int i = 0; seconds < 3.3f; i++)
        {
            float dt = pattern[i % pattern.Length];
            host.RunFrame(dt);
            seconds += dt;
        }
        track.Step(1); // deliver the last frame's events
        int flips = track.Events.Count(e => e == "OnCarFrontFlip");
        Assert.True(flips == 3, $"{name}: {flips} front flips ({string.Join(", ", track.Events.Where(e => e.StartsWith("OnCar", StringComparison.Ordinal)))})");
    }
}
