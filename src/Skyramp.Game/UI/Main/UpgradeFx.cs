using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>
/// The burst played over an upgrade card: a ring that grows and fades and a few sparks that fly out.
/// Drawn on the form's own canvas. Play, stop and clear follow a particle effect's calls.
/// </summary>
public class UpgradeFx : MonoBehaviour
{
    public Image? ring;
    public List<Image> sparks = new();
    public float duration = 0.6f;
    public float ringScale = 2.2f;
    public float sparkDistance = 170f;

    [SerializeField] private int playCount;

    /// <summary>How many times the effect was played (for tools and tests).</summary>
    public int PlayCount => playCount;

    public bool IsPlaying { get; private set; }

    public void Play(bool withChildren = true)
    {
        playCount++;
        Clear();
        IsPlaying = true;
        if (ring != null)
        {
            ring.Enabled = true;
            ring.Transform.LocalScale = new Vector3(0.4f);
            ring.Alpha = 0.9f;
            ring.Transform.TweenScale(ringScale, duration).SetEase(Ease.OutCubic);
            ring.TweenFade(0, duration).SetEase(Ease.OutCubic).OnComplete(() => IsPlaying = false);
        }
        if (!withChildren) return;
        for (int i = 0; i < sparks.Count; i++)
        {
            var s = sparks[i];
            float a = MathF.PI * 2 * i / sparks.Count + 0.3f;
            s.Enabled = true;
            s.Transform.LocalPosition = Vector3.Zero;
            s.Transform.LocalScale = Vector3.One;
            s.Alpha = 1;
            s.Transform.TweenLocalMove(new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * sparkDistance, duration).SetEase(Ease.OutCubic);
            s.Transform.TweenScale(0.3f, duration).SetEase(Ease.InCubic);
            s.TweenFade(0, duration).SetEase(Ease.InCubic);
        }
    }

    public void Stop(bool withChildren = true) => IsPlaying = false;

    /// <summary>Removes what is on screen at once.</summary>
    public void Clear()
    {
        IsPlaying = false;
        if (ring != null)
        {
            Tweens.Kill(ring);
            Tweens.Kill(ring.Transform);
            ring.Enabled = false;
        }
        for (int i = 0; i < sparks.Count; i++)
        {
            Tweens.Kill(sparks[i]);
            Tweens.Kill(sparks[i].Transform);
            sparks[i].Enabled = false;
        }
    }
}
