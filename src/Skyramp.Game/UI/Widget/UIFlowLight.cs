/*
 * Sweeps a light texture across a graphic by shifting its offset on a material owned by this
 * component. Awake prepares the material and the pause, OnEnable derives speed and direction and
 * starts the Sweep coroutine, and OnDisable stops it. Changed timings therefore take effect late:
 * flowOnceTime at the next enable, flowIntervalTime not after Awake.
 */
using System.Collections;
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>A band of light that sweeps across a graphic over and over (its own copy of the material).</summary>
public class UIFlowLight : MonoBehaviour
{
    public static readonly int lightTexture = ShaderProperty.ToId("_LightTexture");

    public Graphic? flowLightTargetGraphic;
    [SerializeField] private UIMaterial? flowLightMaterial;
    public float flowOffsetXStart;
    public float flowOffsetXEnd = 1f;

    /// <summary>Seconds of one sweep.</summary>
    public float flowOnceTime = 0.5f;

    /// <summary>Seconds of pause between sweeps.</summary>
    public float flowIntervalTime = 0.5f;

    [SerializeField] private float flowOffsetX;
    [SerializeField] private float flowOffsetSpeed;
    [SerializeField] private float flowOffsetXDirection;
    private WaitForSeconds? waitForSeconds;
    private Coroutine? sweep;

    public float FlowOffsetX => flowOffsetX;
    public UIMaterial? FlowLightMaterial => flowLightMaterial;

    protected override void Awake()
    {
        if (flowLightTargetGraphic != null)
        {
            var source = flowLightTargetGraphic.material ?? new UIMaterial(UIShader.FlowLight, "UIFlowLight");
            // The copy keeps the moving offset away from other graphics that share the source
            // material.
            flowLightMaterial = new UIMaterial(source);
            flowLightTargetGraphic.material = flowLightMaterial;
        }
        waitForSeconds = new WaitForSeconds(flowIntervalTime);
    }

    protected override void OnEnable()
    {
        flowOffsetX = flowOffsetXStart;
        // Going from 0 to 1 in 0.5 s gives 2 units per second; a time of 0 or less gives speed 0
        // instead of a division by zero.
        flowOffsetSpeed = flowOnceTime > 0 ? (flowOffsetXEnd - flowOffsetXStart) / flowOnceTime : 0;
        float d = flowOffsetXEnd - flowOffsetXStart;
        flowOffsetXDirection = d < 0 ? -1 : 1;
        sweep = StartCoroutine(Sweep());
    }

    protected override void OnDisable()
    {
        StopCoroutine(sweep);
        sweep = null;
    }

    private IEnumerator Sweep()
    {
        while (true)
        {
            // Multiplying both sides by the direction lets one test serve both ways. Sweeping from
            // 1 to 0, an offset of 0.2 compares -0.2 with 0 and goes on, while -0.1 compares 0.1
            // with 0 and ends.
            if (flowOffsetX * flowOffsetXDirection >= flowOffsetXEnd * flowOffsetXDirection)
            {
                // Only the field is reset; the material keeps its last offset during the pause.
                flowOffsetX = flowOffsetXStart;
                yield return waitForSeconds;
            }
            else
            {
                flowOffsetX += Time.DeltaTime * flowOffsetSpeed;
                flowLightMaterial?.SetTextureOffset(lightTexture, new Vector2(flowOffsetX, 0));
                yield return null;
            }
        }
    }
}
