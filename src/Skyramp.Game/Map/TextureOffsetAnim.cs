using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// Scrolls a renderer's main texture (water, conveyor belts): the offset grows by the speeds each second and
/// wraps above 1, written as this renderer's own scale-and-offset; the shared material is left alone.
/// </summary>
public class TextureOffsetAnim : MonoBehaviour
{
    public MeshRenderer? meshRenderer;
    public float offsetXSpeed = 1f;
    public float offsetYSpeed = 1f;

    [NonSerialized] private Vector2 currentOffset;
    [NonSerialized] private Vector2 originTilling = Vector2.One;

    public Vector2 CurrentOffset => currentOffset;

    protected override void Awake()
    {
        var m = meshRenderer?.SharedMaterial;
        if (m != null) originTilling = m.MainTextureScale;
    }

    protected override void Update()
    {
        if (meshRenderer == null) return;
        currentOffset = Step(currentOffset, new Vector2(offsetXSpeed, offsetYSpeed) * Time.DeltaTime);
        meshRenderer.SetPropertyOverride(ShaderPropertyID.MainTex_ST, new Vector4(originTilling.X, originTilling.Y, currentOffset.X, currentOffset.Y));
    }

    /// <summary>The offset after one step: a component above 1 keeps its fraction (exactly 1 stays 1; negatives are not wrapped).</summary>
    public static Vector2 Step(Vector2 offset, Vector2 delta)
    {
        var o = offset + delta;
        if (o.X > 1) o.X -= MathF.Floor(o.X);
        if (o.Y > 1) o.Y -= MathF.Floor(o.Y);
        return o;
    }
}
