using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// The spinning arrow with "JUMP HERE" over a map's end area. It faces the way the map camera looks and fades
/// out as the camera comes near: invisible within <see cref="fadeOutMinDistance"/>, fully shown beyond
/// <see cref="fadeOutMaxDistance"/>.
/// </summary>
public class EndStageArrow : MonoBehaviour
{
    public MeshRenderer? baseMeshRenderer;
    public Transform? baseTransform;
    public float baseRotateSpeed = 180f;
    public SpriteRenderer? arrowSpriteRenderer;
    public TextMesh? jumpHereText;
    public Transform? lookToCameraRoot;
    public float fadeOutMinDistance = 20f;
    public float fadeOutMaxDistance = 40f;

    private Material? baseMaterial;
    private Color baseOriginColor = Color.White;
    private Color jumpHereOriginColor = Color.White;

    /// <summary>The alpha given to the arrow in the last frame.</summary>
    public float CurrentAlpha { get; private set; } = 1f;

    protected override void Awake()
    {
        if (baseMeshRenderer.IsAlive())
        {
            baseMaterial = baseMeshRenderer!.Material;
            if (baseMaterial != null) baseOriginColor = baseMaterial.GetColor(ShaderPropertyID.Tint);
        }
        if (jumpHereText.IsAlive()) jumpHereOriginColor = jumpHereText!.Color;
    }

    protected override void Update()
    {
        if (baseTransform.IsAlive()) baseTransform!.Rotate(Vector3.UnitY, baseRotateSpeed * Time.DeltaTime, Space.Self);
        var mapCamera = MapCamera.Current;
        if (!mapCamera.IsAlive() || !mapCamera!.MainCamera.IsAlive()) return;
        var c = mapCamera.MainCamera!.Transform;
        var root = lookToCameraRoot!;
        root.Rotation = MathX.LookRotation(c.Forward, c.Up);
        float alpha = Alpha(Vector3.Distance(root.Position, c.Position), fadeOutMinDistance, fadeOutMaxDistance);
        CurrentAlpha = alpha;
        baseMaterial!.SetColor(ShaderPropertyID.Tint, baseOriginColor.WithAlpha(alpha));
        arrowSpriteRenderer!.Color = Color.White.WithAlpha(alpha);
        jumpHereText!.Color = jumpHereOriginColor.WithAlpha(alpha);
    }

    /// <summary>0 within <paramref name="min"/> metres, 1 beyond <paramref name="max"/>, linear between.</summary>
    public static float Alpha(float distance, float min, float max) => Mathf.Clamp01((distance - min) / (max - min));
}
