/*
 * Drives three speed and camera effects on a map that ReadyMap has brought to the ready state. The
 * blur is switched through the map camera and read back from its width and material. The shake is
 * started by game events that set off the nitrogen jet, and the speed lines by writing the car
 * body's velocity. Each test then steps frames and checks both the running effect and how it ends.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;
using Skyramp.Tests.Session;

namespace Skyramp.Tests.Effects;

/// <summary>The screen blur, the camera shake and the speed lines on the first map as the game sets them up.</summary>
public class ScreenFxTests
{
    /// <summary>
    /// Brings an angle above 180 into the negative range, so that 358 becomes -2 and its size can
    /// be compared with the shake limit.
    /// </summary>
    private static float Wrap(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>
    /// The caller owns the returned fixture and must dispose of it.
    /// </summary>
    private static SessionFixture ReadyMap()
    {
        var f = new SessionFixture();
        f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 60 * 30, "Ready");
        f.T.Step(2);
        return f;
    }

    [Fact]
    public void Blur_FadesInOverItsTime_ASecondFadeInGoesOn_FadeOutStartsFromFullAndSwitchesOff()
    {
        using var f = ReadyMap();
        var mapCamera = MapCamera.Current!;
        var blur = mapCamera.cameraBlur!;
        Assert.False(blur.Enabled);
        Assert.Same(blur.blurMaterial, mapCamera.MainCamera!.PostEffect);
        Assert.Equal(0f, blur.CurrentWidth);

        mapCamera.EnableCameraBlur(new Vector3(30, 0, 0));
        Assert.True(blur.Enabled);
        f.T.StepSeconds(0.15f);
        float half = blur.CurrentWidth;
        Assert.InRange(half, 0.35f, 0.65f);
        blur.BlurFadeIn();
        // The width was about a half after 0.15 s, so a fade-in begun again from zero would still
        // be short of 1 after these 0.2 s.
        f.T.StepSeconds(0.2f);
        Assert.Equal(1f, blur.CurrentWidth);
        Assert.False(blur.IsFading);
        // The direction handed to the material is the given one over the divisor.
        var d = blur.blurMaterial!.GetVector(Material.DirectionId);
        Assert.Equal(blur.blurDirection.X / blur.blurDirectionDivisor, d.X, 4);

        // Out during a fade-in: from the full width, then off.
        mapCamera.DisableCameraBlur();
        mapCamera.EnableCameraBlur(new Vector3(30, 0, 0));
        f.T.StepSeconds(0.05f);
        mapCamera.DisableCameraBlur();
        f.T.Step();
        // One frame of the fade-out has already run, hence a bound of 0.9 and not 1.
        Assert.True(blur.CurrentWidth > 0.9f, $"fade-out starts from the full width ({blur.CurrentWidth})");
        f.T.StepSeconds(0.35f);
        Assert.False(blur.Enabled);
        Assert.Equal(0f, blur.CurrentWidth);
    }

    [Fact]
    public void Shake_TiltsEveryFifthOfASecondWhileNitrogenJets_AndRestsInTheFirstFrameAfter()
    {
        using var f = ReadyMap();
        var shake = MapCamera.Current!.GetComponentInChildren<CameraShake>()!;
        var root = shake.shakeRoot!;
        Assert.Equal(0.2f, shake.StepDuration, 4);
        var car = f.Game.LocalPlayerCar!;
        // The touch stays down until the touch-up event below, which is what lets the jet stop.
        f.Fire(OnTouchDownEventArgs.Create());
        var trigger = new GameObject("Nitrogen trigger").AddComponent<GameTrigger>();
        trigger.triggerType = GameTriggerType.EnableNitrogen;
        f.Fire(OnGameTriggerEnterEventArgs.Create(trigger));
        f.T.Step(3);
        var jet = car.GetComponent<CarNitrogenController>(EntityComponentID.CarNitrogenController)!;
        Assert.True(jet.IsNitrogenJetting);
        Assert.True(shake.IsShaking);
        var seen = new List<Quaternion>();
        // Within a level-1 tank.
        for (int i = 0; i < 12; i++)
        {
            f.T.Step();
            seen.Add(root.LocalRotation);
            var e = MathX.ToEuler(root.LocalRotation);
            Assert.True(MathF.Abs(Wrap(e.X)) <= shake.shakeMaxAngle + 0.01f && MathF.Abs(Wrap(e.Y)) <= shake.shakeMaxAngle + 0.01f, $"{e}");
        }
        // Twelve frames of 1/60 s span 0.2 s, one StepDuration. More than eight different
        // rotations among them show that the camera moves within a step and does not just jump
        // once per step.
        Assert.True(seen.Distinct().Count() > 8, "the camera keeps moving");

        f.Fire(OnTouchUpEventArgs.Create());
        // The jet stops in a physics step; the same frame's update puts the camera back.
        f.T.RunUntil(() => !jet.IsNitrogenJetting, 120, "the jet stops");
        Assert.False(shake.IsShaking);
        Assert.Equal(Quaternion.Identity, root.LocalRotation);
    }

    [Fact]
    public void SpeedLines_TrailAFastCar_StopEmittingWhenSlower_LeavingLiveLinesToFinish()
    {
        using var f = ReadyMap();
        var lines = SpeedLineSystem.Get()!.Effect!;
        var car = f.Game.LocalPlayerCar!;
        var body = car.Rigidbody!;
        float threshold = car.CarSetting!.SpeedLineFxEnableSpeed;
        Assert.False(lines.IsPlaying);

        // Without gravity no falling speed is added, so the speed stays near the value set around
        // the threshold.
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, threshold + 5f);
        f.T.Step();
        Assert.True(lines.IsPlaying);
        // The point at the set distance behind the car, against its motion: a car at z = 50 moving
        // along +Z with a distance of 10 gives z = 40.
        var behind = car.CachedTransform.Position - Vector3.Normalize(body.Velocity) * car.CarSetting.SpeedLineDistanceToCar;
        Assert.True((lines.CachedTransform.Position - behind).Length() < 0.6f, $"{lines.CachedTransform.Position} vs {behind}");
        // A dot product below -0.95 allows about 18 degrees off the exact backward direction.
        Assert.True(Vector3.Dot(lines.CachedTransform.Forward, Vector3.UnitZ) < -0.95f, "facing back along the motion");
        // Gives the effect time to emit, since the last check needs lines that are alive when the
        // car slows down.
        f.T.Step(10);
        Assert.True(lines.particle!.ParticleCount > 0);

        body.Velocity = new Vector3(0, 0, threshold - 5f);
        f.T.Step();
        Assert.False(lines.IsPlaying);
        Assert.False(lines.particle.IsEmitting);
        Assert.True(lines.particle.ParticleCount > 0, "live lines finish");
    }
}
