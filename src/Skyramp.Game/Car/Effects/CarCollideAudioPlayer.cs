using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Plays a random crash sound on each collision of the car, louder for harder hits (between the game
/// setting's minimum and maximum collision speeds), at most one every 0.1 s.
/// </summary>
public sealed class CarCollideAudioPlayer : SpecificEntityComponentBase<CarEntity>
{
    /// <summary>Seconds between two collision sounds at the least.</summary>
    public const float SoundSpacing = 0.1f;

    private readonly EventHandler<GameEventArgs> onCollisionEnter;
    private float nextAudioCanPlayTimer;

    public CarCollideAudioPlayer() => onCollisionEnter = OnCollisionEnter;

    public override int ID => EntityComponentID.CarCollideAudioPlayer;

    public float NextAudioCanPlayTimer => nextAudioCanPlayTimer;

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        nextAudioCanPlayTimer = 0;
        GameFramework.Event.Subscribe(GameEventID.OnCarCollisionEnter, onCollisionEnter);
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        GameFramework.Event.Unsubscribe(GameEventID.OnCarCollisionEnter, onCollisionEnter);
    }

    public override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds) => nextAudioCanPlayTimer -= elapseSeconds;

    private void OnCollisionEnter(object? sender, GameEventArgs e)
    {
        if (e is not OnCarCollisionEnterEventArgs args || args.collision == null || !Available) return;
        if (nextAudioCanPlayTimer > 0f) return;
        var setting = SettingUtility.GameSetting;
        float min = setting?.CollisionSoundMinVelocity ?? 1f;
        float max = setting?.CollisionSoundMaxVelocity ?? 20f;
        float volume = Mathf.Clamp01(Mathf.InverseLerp(min, max, args.collision.RelativeVelocity.Length()));
        SoundUtility.PlayRandomCollideSound(volume);
        nextAudioCanPlayTimer = SoundSpacing;
    }
}
