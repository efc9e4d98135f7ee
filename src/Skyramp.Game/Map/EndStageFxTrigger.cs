using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// Effects of a map's end area: they start when the car's trigger first enters the box, are cleared when it
/// leaves, and start again only after the map has been reset.
/// </summary>
public class EndStageFxTrigger : MapResettableObject
{
    public List<ParticleSystem> fxs = new();

    /// <summary>Used only as a shape: disabled as a physics collider when this object is enabled.</summary>
    public BoxCollider? checkBoxCollider;

    private readonly Collider[] cacheColliders = new Collider[1];
    private bool fxPlaying;

    public bool FxPlaying => fxPlaying;

    protected override void OnEnable()
    {
        StopAll();
        if (checkBoxCollider.IsAlive()) checkBoxCollider!.Enabled = false;
    }

    protected override void Update()
    {
        if (!checkBoxCollider.IsAlive()) return;
        var t = checkBoxCollider!.Transform;
        var center = t.TransformPoint(checkBoxCollider.Center);
        // The x scale stands for all three axes.
        var halfExtents = checkBoxCollider.Size * (t.LossyScale.X * 0.5f);
        int n = Physics.OverlapBoxNonAlloc(center, halfExtents, cacheColliders, t.Rotation, GameLayerMask.CarTrigger, QueryTriggerInteraction.Collide);
        cacheColliders[0] = null!;
        if (n > 0)
        {
            if (fxPlaying) return;
            fxPlaying = true;
            for (int i = 0; i < fxs.Count; i++)
                if (((EngineObject?)fxs[i]).IsAlive()) fxs[i].Play(true);
        }
        else if (fxPlaying)
        {
            // Stays "playing" so the effects do not start again in this run.
            StopAll();
        }
    }

    public override void ResetObject()
    {
        StopAll();
        fxPlaying = false;
    }

    private void StopAll()
    {
        for (int i = 0; i < fxs.Count; i++)
        {
            var fx = fxs[i];
            if (!((EngineObject?)fx).IsAlive()) continue;
            fx.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        }
    }
}
