namespace Skyramp.Engine;

/// <summary>The shape of a blend between two virtual cameras.</summary>
public enum CameraBlendStyle
{
    /// <summary>Jump at once.</summary>
    Cut,
    EaseInOut,
    Linear,

    /// <summary>Weight from <see cref="CameraBlendDefinition.CustomCurve"/> over 0..1 of the time.</summary>
    Custom,
}

/// <summary>A blend style and its duration in seconds.</summary>
public sealed class CameraBlendDefinition
{
    public CameraBlendStyle Style = CameraBlendStyle.EaseInOut;
    public float Time = 2f;
    public AnimationCurve? CustomCurve;

    public CameraBlendDefinition()
    {
    }

    public CameraBlendDefinition(CameraBlendStyle style, float time, AnimationCurve? curve = null)
    {
        Style = style;
        Time = time;
        CustomCurve = curve;
    }

    /// <summary>The weight of the incoming camera after <paramref name="t"/> (0..1) of the blend.</summary>
    public float Weight(float t)
    {
        t = Mathf.Clamp01(t);
        return Style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.Linear => t,
            CameraBlendStyle.EaseInOut => t * t * (3f - 2f * t),
            _ => CustomCurve != null ? Mathf.Clamp01(CustomCurve.Evaluate(t)) : t,
        };
    }

    /// <summary>Zero-length blends and cuts take no time.</summary>
    public bool IsCut => Style == CameraBlendStyle.Cut || Time <= 0f;
}

/// <summary>A blend used from one named camera to another; "**ANY CAMERA**" matches any name.</summary>
public sealed class CameraBlendRule
{
    public const string AnyCamera = "**ANY CAMERA**";

    public string From = AnyCamera;
    public string To = AnyCamera;
    public CameraBlendDefinition Blend = new();

    public CameraBlendRule()
    {
    }

    public CameraBlendRule(string from, string to, CameraBlendDefinition blend)
    {
        From = from;
        To = to;
        Blend = blend;
    }
}

/// <summary>
/// Sits on the real camera and, after the late update of every frame, puts it where the live virtual
/// camera says, blending over the default blend or the matching rule of <see cref="CustomBlends"/>
/// when the live camera changes. An exact from/to rule beats one with a wildcard; a blend that is cut
/// short starts the next one from where the camera was.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private static readonly List<CameraBrain> Brains = new();

    public CameraBlendDefinition DefaultBlend = new(CameraBlendStyle.EaseInOut, 2f);
    public List<CameraBlendRule> CustomBlends = new();

    /// <summary>Blend on unscaled time (blends keep going while the game is paused or slowed).</summary>
    public bool IgnoreTimeScale;

    [NonSerialized] private VirtualCamera? live;
    [NonSerialized] private VirtualCamera? blendFrom;
    [NonSerialized] private CameraState blendFromSnapshot;
    [NonSerialized] private CameraBlendDefinition? blend;
    [NonSerialized] private float blendElapsed;
    [NonSerialized] private GameHost? hookedHost;
    [NonSerialized] private readonly Action onAfterLateUpdate;

    public CameraBrain()
    {
        onAfterLateUpdate = ManualUpdate;
    }

    /// <summary>Raised when a new virtual camera goes live: (incoming, outgoing or null).</summary>
    public event Action<VirtualCamera, VirtualCamera?>? CameraActivated;

    public VirtualCamera? ActiveVirtualCamera => live;
    public bool IsBlending => blend != null;

    /// <summary>0..1 progress of the current blend's time (1 when not blending).</summary>
    public float BlendProgress => blend == null ? 1f : Mathf.Clamp01(blendElapsed / blend.Time);

    /// <summary>The state the camera was given this frame.</summary>
    public CameraState CurrentState { get; private set; }

    protected override void OnEnable()
    {
        Brains.Add(this);
        hookedHost = GameHost.Current;
        if (hookedHost != null) hookedHost.AfterLateUpdate += onAfterLateUpdate;
    }

    protected override void OnDisable()
    {
        Brains.Remove(this);
        if (hookedHost != null) hookedHost.AfterLateUpdate -= onAfterLateUpdate;
        hookedHost = null;
    }

    internal static bool IsLiveAnywhere(VirtualCamera cam)
    {
        for (int i = 0; i < Brains.Count; i++)
            if (Brains[i].live == cam || Brains[i].blendFrom == cam) return true;
        return false;
    }

    /// <summary>The enabled virtual camera with the highest priority (the most recently enabled among equals).</summary>
    public static VirtualCamera? HighestPriority()
    {
        VirtualCamera? best = null;
        var list = VirtualCamera.Active;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.activationStamp > best.activationStamp)) best = c;
        }
        return best;
    }

    /// <summary>The blend for a change from one camera to another (rules by name, else the default).</summary>
    public CameraBlendDefinition BlendFor(string? from, string to)
    {
        CameraBlendDefinition? anyFrom = null, anyTo = null, anyAny = null;
        for (int i = 0; i < CustomBlends.Count; i++)
        {
            var r = CustomBlends[i];
            bool fromExact = from != null && r.From == from, fromAny = r.From == CameraBlendRule.AnyCamera;
            bool toExact = r.To == to, toAny = r.To == CameraBlendRule.AnyCamera;
            if (fromExact && toExact) return r.Blend;
            if (fromAny && toExact) anyFrom ??= r.Blend;
            else if (fromExact && toAny) anyTo ??= r.Blend;
            else if (fromAny && toAny) anyAny ??= r.Blend;
        }
        return anyFrom ?? anyTo ?? anyAny ?? DefaultBlend;
    }

    /// <summary>Picks the live camera, advances the blend and places the camera; runs after the late update.</summary>
    public void ManualUpdate()
    {
        if (!IsActiveAndEnabled) return;
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var wanted = HighestPriority();
        if (wanted == null)
        {
            live = null;
            blend = null;
            blendFrom = null;
            return;
        }

        if (wanted != live)
        {
            var outgoing = live;
            var def = outgoing == null ? null : BlendFor(outgoing.Name, wanted.Name);
            wanted.PreviousStateIsValid(false);
            if (outgoing == null || def == null || def.IsCut)
            {
                blend = null;
                blendFrom = null;
            }
            else
            {
                // Cut short: start from where the camera is now, frozen; else from the outgoing camera, live.
                if (blend != null)
                {
                    blendFrom = null;
                    blendFromSnapshot = CurrentState;
                }
                else
                {
                    blendFrom = outgoing.IsActiveAndEnabled ? outgoing : null;
                    blendFromSnapshot = outgoing.State;
                }
                blend = def;
                blendElapsed = 0f;
            }
            live = wanted;
            try { CameraActivated?.Invoke(wanted, outgoing); }
            catch (Exception e) { Log.Exception(e, "camera activated handler"); }
        }
        else if (blend != null)
        {
            blendElapsed += dt;
        }

        live.UpdateCameraState(dt);
        var state = live.State;
        if (blend != null)
        {
            if (blendElapsed >= blend.Time)
            {
                blend = null;
                blendFrom = null;
            }
            else
            {
                if (blendFrom != null && blendFrom.IsAlive() && blendFrom.IsActiveAndEnabled)
                {
                    blendFrom.UpdateCameraState(dt);
                    blendFromSnapshot = blendFrom.State;
                }
                state = CameraState.Lerp(blendFromSnapshot, state, blend.Weight(blendElapsed / blend.Time));
            }
        }
        Apply(state);
    }

    private void Apply(in CameraState state)
    {
        CurrentState = state;
        Transform.SetPositionAndRotation(state.Position, state.Rotation);
        // The camera may sit on this object or below it (under a shake or offset rig).
        var cam = GetComponent<Camera>() ?? GetComponentInChildren<Camera>();
        if (cam != null) cam.FieldOfView = state.FieldOfView;
    }
}
