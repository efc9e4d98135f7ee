using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>One shot of a map camera: a virtual camera and the rule that cuts to it, with the blend into it.</summary>
[Serializable]
public class CameraSwitchConfig
{
    public VirtualCamera? virtualCamera;

    /// <summary>Cut to this shot when the car enters one of <see cref="cutInTriggers"/>.</summary>
    public bool cutInByTrigger;
    public List<Collider> cutInTriggers = new();

    /// <summary>Cut to this shot when the car collides with one of <see cref="cutInColliders"/>.</summary>
    public bool cutInByCollider;
    public List<Collider> cutInColliders = new();

    /// <summary>If 0 or more, the next shot in the list is cut in after this many seconds; negative holds.</summary>
    public float cameraHoldDuration = -1f;

    public float blendTime = 2f;
    public CameraBlendStyle blendStyle = CameraBlendStyle.EaseInOut;
    public AnimationCurve? customBlendAnimationCurve;

    /// <summary>The blend this shot last cut in with, used again while its values stay the same.</summary>
    [NonSerialized] internal CameraBlendDefinition? keptBlend;

    public VirtualCamera? VirtualCamera => virtualCamera;
    public bool CutInByTrigger => cutInByTrigger;
    public List<Collider> CutInTriggers => cutInTriggers;
    public bool CutInByCollider => cutInByCollider;
    public List<Collider> CutInColliders => cutInColliders;
    public float CameraHoldDuration => cameraHoldDuration;
    public float BlendTime => blendTime;
    public CameraBlendStyle BlendStyle => blendStyle;
    public AnimationCurve? CustomBlendAnimationCurve => customBlendAnimationCurve;

    public bool IsCustomBlendStyle() => blendStyle == CameraBlendStyle.Custom;
}
