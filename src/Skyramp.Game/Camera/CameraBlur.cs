using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// The screen blur along the car's motion, a post effect of the camera on the same object. It is enabled only
/// from the start of a fade-in to the end of a fade-out; while disabled the camera draws without it.
/// </summary>
/// <remarks>
/// A fade-in asked for during a fade-out stops that fade and leaves the blur on at the width reached; a fade-out
/// asked for during a fade-in starts from the full width; a second fade-in lets the running one go on. The fades run in the frame update, so nothing is
/// allocated while blurring.
/// </remarks>
public class CameraBlur : MonoBehaviour
{
    public Material? blurMaterial;
    public float blurWidth = 1f;
    public Vector2 blurDirection;
    public float blurFadeInDuration = 0.3f;
    public float blurFadeOutDuration = 0.3f;
    public float blurDirectionDivisor = 3f;

    private enum Fade { None, In, Out }

    [NonSerialized] private Fade fade;
    [NonSerialized] private float fadeTimer;

    /// <summary>The width the material was last given (0 when off).</summary>
    public float CurrentWidth => blurMaterial?.GetFloat(Material.BlurWidthId) ?? 0f;

    public bool IsFading => fade != Fade.None;

    protected override void Awake()
    {
        blurMaterial ??= Material.CreateDirectionalBlur();
        var camera = GetComponent<Camera>();
        if (camera != null) camera.PostEffect = blurMaterial;
        else Log.Error($"camera blur on '{GameObject.Name}' has no camera to blur");
        if (!Enabled) SetWidth(0f);
    }

    protected override void OnDisable() => SetWidth(0f);

    public void BlurFadeIn()
    {
        // A fade-in already on its way goes on (stopping it would leave the blur stuck part-way).
        if (fade == Fade.In) return;
        fade = Fade.None;
        if (Enabled) return;
        Enabled = true;
        fade = Fade.In;
        fadeTimer = 0f;
        SetWidth(0f);
    }

    public void BlurFadeOut()
    {
        fade = Fade.None;
        if (!Enabled) return;
        fade = Fade.Out;
        fadeTimer = 0f;
        SetWidth(blurWidth);
    }

    protected override void Update()
    {
        var d = blurDirectionDivisor != 0 ? blurDirection / blurDirectionDivisor : blurDirection;
        blurMaterial?.SetVector(Material.DirectionId, new Vector4(d.X, d.Y, 0, 0));
        if (fade == Fade.None) return;
        fadeTimer += Time.DeltaTime;
        if (fade == Fade.In)
        {
            SetWidth(Mathf.Lerp(0f, blurWidth, Mathf.Clamp01(blurFadeInDuration > 0 ? fadeTimer / blurFadeInDuration : 1f)));
            if (fadeTimer >= blurFadeInDuration) fade = Fade.None;
        }
        else
        {
            SetWidth(Mathf.Lerp(blurWidth, 0f, Mathf.Clamp01(blurFadeOutDuration > 0 ? fadeTimer / blurFadeOutDuration : 1f)));
            if (fadeTimer >= blurFadeOutDuration)
            {
                fade = Fade.None;
                Enabled = false;
            }
        }
    }

    private void SetWidth(float width) => blurMaterial?.SetFloat(Material.BlurWidthId, width);
}
