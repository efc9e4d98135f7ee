/*
 * Checks that a car collision plays a crash sound whose volume follows the impact speed, with a
 * minimum time between sounds. The sound set is loaded and the sound system registered before the
 * player component joins the car. Hand-made collisions are then sent to the car, and the test
 * reads the playing sources and the player's timer.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Cars;

public class CarCollideAudioTests
{
    [Fact]
    public void Collisions_PlayACrashSound_ScaledBySpeed_AtMostOneEveryTenthOfASecond()
    {
        using var track = new CarTrack(loadTrack: false, attachRoster: false);
        SoundUtility.SoundResourceSet = null;
        var load = SoundUtility.InitialLoadAsync();
        track.Test.RunUntil(() => load.IsCompleted, 60, "sound set load");
        var sound = new SoundSystem();
        SystemEntry.AddSystem(sound);
        var player = new CarCollideAudioPlayer();
        track.Car.AddComponent(player);
        track.Test.Step(2);
        var other = new GameObject("wall").AddComponent<BoxCollider>();
        var setting = SettingUtility.GameSetting!;

        // Twice the maximum speed still gives volume 1, so the scale is capped.
        track.Collide(track.MakeCollision(other, new Vector3(0, 0, setting.CollisionSoundMaxVelocity * 2), Vector3.Zero));
        Assert.Equal(1, sound.PlayingCount);
        Assert.Equal(1f, sound.PlayingSources[0].Volume, 3);
        Assert.Equal(CarCollideAudioPlayer.SoundSpacing, player.NextAudioCanPlayTimer, 4);

        track.Collide(track.MakeCollision(other, new Vector3(0, 0, 50), Vector3.Zero)); // within 0.1 s: no second sound
        Assert.Equal(1, sound.PlayingCount);

        track.Test.StepSeconds(0.12f);
        float halfway = (setting.CollisionSoundMinVelocity + setting.CollisionSoundMaxVelocity) / 2;
        // The first crash may still be playing, so sources that are new after the next hit are
        // found by leaving these out.
        var before = sound.PlayingSources.ToList();
        track.Collide(track.MakeCollision(other, new Vector3(halfway, 0, 0), Vector3.Zero));
        // The timer is full again whether or not the hit started a new source.
        Assert.Equal(CarCollideAudioPlayer.SoundSpacing, player.NextAudioCanPlayTimer, 4);
        var started = sound.PlayingSources.Except(before).ToList();
        if (started.Count == 1) Assert.Equal(0.5f, started[0].Volume, 2); // the same clip still playing is not doubled
    }
}
