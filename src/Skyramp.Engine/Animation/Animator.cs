using System.Numerics;

namespace Skyramp.Engine;

/// <summary>One pose of a transform at a time in a clip, in its parent's space (rotation as Euler degrees).</summary>
public sealed class TransformKey
{
    public float time;
    public Vector3 localPosition;
    public Vector3 localEulerAngles;
    public Vector3 localScale = Vector3.One;

    public TransformKey() { }

    public TransformKey(float time, Vector3 localPosition, Vector3 localEulerAngles, Vector3 localScale)
    {
        this.time = time;
        this.localPosition = localPosition;
        this.localEulerAngles = localEulerAngles;
        this.localScale = localScale;
    }
}

/// <summary>The keys of one transform in a clip, found by its path below the animator ("" for the animator's own).</summary>
public sealed class TransformTrack
{
    public string path = "";
    public List<TransformKey> keys = new();
}

/// <summary>A clip: tracks of transforms over <see cref="length"/> seconds, eased between keys, looping or played once.</summary>
public sealed class AnimationClip
{
    public string name = "";
    public float length = 1f;
    public bool loop;
    public List<TransformTrack> tracks = new();
}

/// <summary>A state plays a clip; a clip played once moves on to <see cref="nextState"/> at its end (empty: holds its last pose).</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public string nextState = "";
}

/// <summary>A trigger that sends the animator to a state from any state (the state restarts when it is already playing).</summary>
public sealed class AnimatorTriggerTransition
{
    public string trigger = "";
    public string toState = "";
}

/// <summary>
/// A small state machine of transform clips: it plays its current state's clip on child transforms, and a
/// trigger set by game code moves it to the trigger's state at its next update. Trigger and state names are
/// addressed by <see cref="StringToHash"/>, which gives the same id in every process. Plays in scaled game
/// time unless <see cref="unscaledTime"/>. Allocates nothing per frame once started.
/// </summary>
public sealed class Animator : Behaviour
{
    public List<AnimatorState> states = new();
    public List<AnimatorTriggerTransition> transitions = new();
    public string defaultState = "";
    public bool unscaledTime;

    /// <summary>Seconds over which a newly entered state takes over from the pose its transforms had (0: at once).</summary>
    public float crossFadeDuration;

    [NonSerialized] private int current = -1;
    [NonSerialized] private float stateTime;
    [NonSerialized] private int pendingTrigger;
    [NonSerialized] private bool hasPendingTrigger;
    [NonSerialized] private int[] stateHashes = [];
    [NonSerialized] private int[] triggerHashes = [];
    [NonSerialized] private int[] transitionTargets = [];
    [NonSerialized] private Transform?[][] targets = [];
    // Per state and track: the pose its transform had when the state was entered, faded from.
    [NonSerialized] private Vector3[][] fadePositions = [], fadeScales = [];
    [NonSerialized] private Quaternion[][] fadeRotations = [];
    [NonSerialized] private bool fading;

    /// <summary>A stable id of a trigger or state name (FNV-1a of its characters).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            for (int i = 0; i < name.Length; i++)
            {
                h ^= name[i];
                h *= 16777619;
            }
            return (int)h;
        }
    }

    /// <summary>Name of the state playing, or "" when none.</summary>
    public string CurrentStateName => current >= 0 ? states[current].name : "";

    /// <summary>Seconds since the current state began.</summary>
    public float StateTime => stateTime;

    protected override void Awake()
    {
        stateHashes = new int[states.Count];
        targets = new Transform?[states.Count][];
        fadePositions = new Vector3[states.Count][];
        fadeScales = new Vector3[states.Count][];
        fadeRotations = new Quaternion[states.Count][];
        for (int i = 0; i < states.Count; i++)
        {
            stateHashes[i] = StringToHash(states[i].name);
            var tracks = states[i].clip?.tracks;
            targets[i] = new Transform?[tracks?.Count ?? 0];
            fadePositions[i] = new Vector3[targets[i].Length];
            fadeScales[i] = new Vector3[targets[i].Length];
            fadeRotations[i] = new Quaternion[targets[i].Length];
            for (int k = 0; k < targets[i].Length; k++)
            {
                var path = tracks![k].path;
                var t = path.Length == 0 ? Transform : Transform.Find(path);
                if (t == null) Log.Error($"Animator on '{Name}': state '{states[i].name}' animates '{path}', which is not below it");
                targets[i][k] = t;
            }
        }
        triggerHashes = new int[transitions.Count];
        transitionTargets = new int[transitions.Count];
        for (int i = 0; i < transitions.Count; i++)
        {
            triggerHashes[i] = StringToHash(transitions[i].trigger);
            transitionTargets[i] = IndexOf(transitions[i].toState);
            if (transitionTargets[i] < 0) Log.Error($"Animator on '{Name}': trigger '{transitions[i].trigger}' goes to '{transitions[i].toState}', which is no state");
        }
    }

    protected override void OnEnable()
    {
        hasPendingTrigger = false;
        current = -1;
        Enter(IndexOf(defaultState));
    }

    /// <summary>Asks for the trigger's transition at the next update; a trigger no transition uses is an error.</summary>
    public void SetTrigger(int id)
    {
        pendingTrigger = id;
        hasPendingTrigger = true;
    }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    /// <summary>Starts the named state at once from its beginning.</summary>
    public void Play(string stateName) => Enter(IndexOf(stateName));

    protected internal override void Update()
    {
        if (hasPendingTrigger)
        {
            hasPendingTrigger = false;
            int to = -1;
            for (int i = 0; i < triggerHashes.Length; i++)
                if (triggerHashes[i] == pendingTrigger) { to = transitionTargets[i]; break; }
            if (to >= 0) Enter(to);
            else Log.Error($"Animator on '{Name}': no transition for trigger {pendingTrigger}");
        }
        if (current < 0) return;
        stateTime += unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var state = states[current];
        var clip = state.clip;
        if (clip == null) return;
        if (!clip.loop && stateTime >= clip.length && state.nextState.Length > 0)
        {
            Sample(current, clip.length);
            Enter(IndexOf(state.nextState));
            return;
        }
        Sample(current, stateTime);
    }

    private void Enter(int index)
    {
        // The fade starts from wherever the transforms stand; the first state after an enable shows at once.
        fading = crossFadeDuration > 0 && current >= 0 && index >= 0;
        if (fading)
        {
            var ts = targets[index];
            for (int k = 0; k < ts.Length; k++)
            {
                if (ts[k] is not { } t) continue;
                fadePositions[index][k] = t.LocalPosition;
                fadeRotations[index][k] = t.LocalRotation;
                fadeScales[index][k] = t.LocalScale;
            }
        }
        current = index;
        stateTime = 0;
        if (index >= 0) Sample(index, 0);
    }

    private int IndexOf(string stateName)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].name == stateName) return i;
        return -1;
    }

    private static float SmoothFade(float w) => w * w * (3f - 2f * w);

    private void Sample(int stateIndex, float time)
    {
        var clip = states[stateIndex].clip;
        if (clip == null || clip.length <= 0) return;
        float t = clip.loop ? time % clip.length : MathF.Min(time, clip.length);
        var ts = targets[stateIndex];
        float fade = 1f;
        if (fading && stateIndex == current)
        {
            fade = SmoothFade(Math.Clamp(stateTime / crossFadeDuration, 0f, 1f));
            if (fade >= 1f) fading = false;
        }
        for (int k = 0; k < clip.tracks.Count; k++)
        {
            var target = ts[k];
            var keys = clip.tracks[k].keys;
            if (target == null || keys.Count == 0) continue;
            int i = 0;
            while (i < keys.Count - 1 && keys[i + 1].time <= t) i++;
            var a = keys[i];
            var b = i + 1 < keys.Count ? keys[i + 1] : a;
            float span = b.time - a.time;
            float u = span > 0 ? Math.Clamp((t - a.time) / span, 0f, 1f) : 0f;
            u = u * u * (3f - 2f * u);
            var position = Vector3.Lerp(a.localPosition, b.localPosition, u);
            var rotation = Quaternion.Slerp(MathX.Euler(a.localEulerAngles.X, a.localEulerAngles.Y, a.localEulerAngles.Z), MathX.Euler(b.localEulerAngles.X, b.localEulerAngles.Y, b.localEulerAngles.Z), u);
            var scale = Vector3.Lerp(a.localScale, b.localScale, u);
            if (fade < 1f)
            {
                position = Vector3.Lerp(fadePositions[stateIndex][k], position, fade);
                rotation = Quaternion.Slerp(fadeRotations[stateIndex][k], rotation, fade);
                scale = Vector3.Lerp(fadeScales[stateIndex][k], scale, fade);
            }
            target.SetLocalPositionAndRotation(position, rotation);
            target.LocalScale = scale;
        }
    }
}
