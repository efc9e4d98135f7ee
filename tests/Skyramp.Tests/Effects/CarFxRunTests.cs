/*
 * Plays one automatic run and looks at the car's effects after each step until the game evaluates
 * the run. Things to be seen at some moment set a flag that stays set, and the flags are judged
 * after the loop because the moments fall on different frames. Things that must not happen are
 * recorded the same way and have to stay false. Dropped parts come in through an event handler
 * that runs during the step, and the loop then compares the newest one with the burst effect.
 */
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;
using Skyramp.Tests.Session;

namespace Skyramp.Tests.Effects;

/// <summary>Which car effects start and stop at each moment of one run of the built-in player on the second map (its tumble scrapes, lands on its wheels and sheds a part).</summary>
public class CarFxRunTests
{
    [Fact]
    public void AutoplayedRun_EachMomentStartsAndStopsItsEffects()
    {
        using var f = new SessionFixture(devMap: 2);
        f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 60 * 30, "Ready");
        f.T.Step(2);
        var car = f.Game.LocalPlayerCar!;
        Assert.NotNull(car.GetComponent<CarFxHandler>(EntityComponentID.CarFxHandler));
        Assert.NotNull(car.GetComponent<CarCollideFxHandler>(EntityComponentID.CarCollideFxHandler));
        Assert.Null(car.GetComponent<CarCameraBlurInvoker>(EntityComponentID.CarCameraBlurInvoker)); // desktop
        // Waiting: the exhaust runs but is invisible at rest; nothing else plays.
        Assert.All(car.TailPipeFxs, p => Assert.True(p!.IsEmitting));
        Assert.All(car.TailPipeFxs, p => Assert.True(p!.Main.StartColor.Min.A < 0.05f));
        Assert.False(car.StartEngineFx!.IsPlaying);

        var drops = new List<Drop>();
        // Keeps the position as a value at the moment of the event, since the part may move on
        // afterwards. The delegate is held in a variable so that the same one can be unsubscribed.
        EventHandler<GameEventArgs> onDrop = (_, e) => { if (e is OnCarPartDroppedEventArgs d && d.droppedObject != null) drops.Add(new Drop(d.droppedObject.Transform.Position)); };
        GameFramework.Event.Subscribe(GameEventID.OnCarPartDropped, onDrop);
        var player = AutoPlayer.Create();
        bool puffed = false, exhaustShown = false, flamesWhileJetting = false, flamesAfterJetting = false, exhaustAfterLaunch = false;
        bool marked = false, skidHeard = false, burstAtDrop = false, sparks = false;
        int jetFramesWithoutFlames = 0;
        bool wasJetting = false;
        try
        {
            int launchFrame = -1;
            // Stops at evaluation or after 60 * 40 = 2400 steps; the status check behind the loop
            // tells the two apart.
            for (int frame = 0; frame < 60 * 40 && f.Game.CurrentGameStatus != GameStatus.Evaluating; frame++)
            {
                // Taken before the step, so that a higher count afterwards means a part broke off
                // in this very frame.
                int dropsBefore = drops.Count;
                f.T.Step();
                var status = f.Game.CurrentGameStatus;
                if (status == GameStatus.CarEngineStarted && car.StartEngineFx!.IsPlaying) puffed = true;
                // Alpha grows with speed, so 0.5 is far above the 0.05 allowed at rest.
                if (status == GameStatus.CarEngineStarted && car.TailPipeFxs[0]!.Main.StartColor.Min.A > 0.5f) exhaustShown = true;

                var jet = car.GetComponent<CarNitrogenController>(EntityComponentID.CarNitrogenController);
                bool jetting = jet != null && jet.IsNitrogenJetting;
                var flame = car.GetComponent<CarFxHandler>(EntityComponentID.CarFxHandler)!.NitrogenFxs[0]!;
                // The flames follow the jetting state of the frame before (the component updates first).
                if (wasJetting && jetting)
                {
                    // Only a frame that follows another jetting frame is judged. With jetting
                    // false, true, true, the second frame is let off and the third must show
                    // flames.
                    if (flame.IsEmitting) flamesWhileJetting = true;
                    else jetFramesWithoutFlames++;
                }
                // Flames may last one frame past the jet: with jetting true, false, false, only
                // the third frame counts against them.
                if (!wasJetting && !jetting && jet != null && flame.IsEmitting) flamesAfterJetting = true;
                wasJetting = jetting;

                if (status == GameStatus.CarJumpOut)
                {
                    // The launch frame and the one after it are exempt. For a launch at frame 500,
                    // exhaust still emitting is recorded from frame 502 on.
                    if (launchFrame < 0) launchFrame = frame;
                    else if (frame > launchFrame + 1 && car.TailPipeFxs[0]!.IsEmitting) exhaustAfterLaunch = true;
                    var prints = car.GetComponent<CarBrakePrintHandler>(EntityComponentID.CarBrakePrintHandler);
                    Assert.NotNull(prints);
                    Assert.Equal(4, prints!.TrailCount);
                    // One wheel leaving a mark in one frame is enough; each wheel's trail is
                    // looked up by its collider.
                    if (car.FrontWheelColliders.Concat(car.RearWheelColliders).Any(w => prints.TrailOf(w)!.Emitting)) marked = true;
                    if (prints.IsSkidSoundPlaying) skidHeard = true;
                    var fx = car.GetComponent<CarFxHandler>(EntityComponentID.CarFxHandler)!;
                    Assert.True(fx.ActiveFrictionFxInfos.Count <= car.CarSetting!.FrictionFxMaxCount);
                    if (fx.ActiveFrictionFxInfos.Count > 0) sparks = true;
                }
                // The burst must sit within a thousandth of a unit of the newest drop. If several
                // parts break off in one step, only the last is compared.
                if (drops.Count > dropsBefore && car.CollideFx!.IsPlaying
                    && (car.CollideFx.Transform.Position - drops[^1].Position).Length() < 1e-3f) burstAtDrop = true;
            }
            Assert.Equal(GameStatus.Evaluating, f.Game.CurrentGameStatus);
        }
        finally
        {
            // Runs even when a check in the loop throws, so neither the handler nor the player
            // outlives the test.
            GameFramework.Event.Unsubscribe(GameEventID.OnCarPartDropped, onDrop);
            GameObject.Destroy(player.GameObject);
        }
        Assert.True(puffed, "engine-start puff");
        Assert.True(exhaustShown, "exhaust shown with speed");
        Assert.True(flamesWhileJetting, "nitrogen flames while jetting");
        // Zero would also hold if the car had never jetted; the check above rules that out.
        Assert.Equal(0, jetFramesWithoutFlames);
        Assert.False(flamesAfterJetting, "flames stop with the jet");
        Assert.False(exhaustAfterLaunch, "exhaust stops at the launch");
        Assert.True(marked, "skid marks after landing");
        Assert.True(skidHeard, "skid sound after landing");
        Assert.True(sparks, "sparks while scraping");
        Assert.NotEmpty(drops);
        Assert.True(burstAtDrop, "burst where a part broke off");
    }

    private readonly record struct Drop(System.Numerics.Vector3 Position);
}
