using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;
using Skyramp.Tests.Session;

namespace Skyramp.Tests;

/// <summary>The trampoline on map 3 met by the built-in player's car with the detector the game attaches at the launch.</summary>
public class TrampolineTests
{
    [Fact]
    public void Car_BouncesOffThePadAlongItsDirection_AtItsSpeedTimesTheFactor_OncePerSecondPerPad()
    {
        using var f = new SessionFixture(devMap: 3);
        f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 60 * 30, "ready");
        var pad = Map.Current!.GetComponentInChildren<Trampoline>()!;
        var padTrigger = pad.GetComponent<BoxCollider>()!;
        var player = AutoPlayer.Create();
        try
        {
            CarTrampolineDetector? detector = null;
            f.T.RunUntil(() => (detector = f.Game.LocalPlayerCar?.GetComponent<CarTrampolineDetector>(EntityComponentID.CarTrampolineDetector)) != null, 60 * 20, "launch");
            var car = f.Game.LocalPlayerCar!;
            f.T.RunUntil(() => detector!.UsedCount == 1, 60 * 20, "bounce");
            // Set in the frame update from the speed of the last physics step, before the next step moves it.
            var v = car.Rigidbody!.Velocity;
            Assert.True(car.Speed > 5f);
            Assert.Equal(car.Speed * pad.SpeedAdjustFactor, v.Length(), 2);
            Assert.True(Vector3.Dot(Vector3.Normalize(v), pad.BounceDirection) > 0.9999f);
            Assert.True(pad.BounceDirection.Y > 0.5f && pad.BounceDirection.Z > 0, "onwards and up");
            Assert.Equal("Bounce", pad.animator!.CurrentStateName);
            Assert.All(pad.bounceEffectFxs, fx => Assert.True(fx.IsPlaying));
            // The engine's animator plays the pad's clip: the mat squashes, then springs back.
            var mat = pad.Transform.Find("Mat")!;
            f.T.Step(4);
            Assert.True(mat.LocalScale.Y < 0.8f, $"mat scale {mat.LocalScale}");
            f.T.StepSeconds(0.8f);
            Assert.Equal(1f, mat.LocalScale.Y, 3);

            // The same pad again within the second: ignored; after it: bounces again.
            car.Rigidbody.Velocity = new Vector3(8f, 0, 0);
            f.Fire(OnTriggerEnterEventArgs.Create(padTrigger));
            Assert.True(car.Rigidbody.Velocity.X > 6f, $"bounced again: {car.Rigidbody.Velocity}");
            Assert.Equal(1, detector!.UsedCount);
            f.T.StepSeconds(0.25f);
            Assert.Equal(0, detector.UsedCount);
            Assert.Equal("Idle", pad.animator.CurrentStateName);
            f.Fire(OnTriggerEnterEventArgs.Create(padTrigger));
            Assert.Equal(1, detector.UsedCount);

            // A trigger on the trampoline layer without a pad does nothing.
            var bare = new GameObject("Bare") { Layer = GameLayer.Trampoline };
            var bareBox = bare.AddComponent<BoxCollider>();
            bareBox.IsTrigger = true;
            f.Fire(OnTriggerEnterEventArgs.Create(bareBox));
            Assert.Equal(1, detector.UsedCount);
            EngineObject.DestroyImmediate(bare);
        }
        finally
        {
            EngineObject.Destroy(player.GameObject);
        }
    }
}
