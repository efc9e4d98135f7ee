using System.Numerics;

namespace Skyramp.Engine;

/// <summary>What a channel of an <see cref="AnimationClip"/> drives on its transform.</summary>
public enum AnimationProperty
{
    /// <summary>Metres added to the rest local position along its local X.</summary>
    PositionX,
    PositionY,
    PositionZ,
    /// <summary>Degrees about the local X axis, applied after the rest local rotation (X, then Y, then Z order as in <see cref="MathX.Euler(float, float, float)"/>).</summary>
    RotationX,
    RotationY,
    RotationZ,
    /// <summary>Factor on the rest local scale.</summary>
    ScaleX,
    ScaleY,
    ScaleZ,
}

/// <summary>One curve of a clip: the transform at <see cref="path"/> below the animator ("" is the animator's own object).</summary>
[Serializable]
public sealed class AnimationChannel
{
    public string path = "";
    public AnimationProperty property;
    public AnimationCurve curve = new();
}

/// <summary>
/// A named motion: curves over time in seconds, played once or looped over <see cref="length"/>.
/// Values are offsets from each transform's rest pose (its pose when the animator first bound it), so one
/// clip serves models of any size and placement.
/// </summary>
[Serializable]
public sealed class AnimationClip
{
    public string name = "";
    public float length = 1f;
    public bool loop = true;
    public List<AnimationChannel> channels = new();
}

/// <summary>
/// Plays <see cref="AnimationClip"/>s on the transforms below its object, with a short cross-fade between
/// clips. Transforms are found by path the first time a clip is sampled (so a model built under the object
/// after the animator woke is found), and their rest pose is kept. Samples in late update, after behaviours
/// moved the object; allocates nothing per frame once every clip has played once.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The clips this animator can play, by name.</summary>
    public List<AnimationClip> clips = new();

    /// <summary>Seconds over which a newly played clip takes over from the previous one.</summary>
    public float crossFadeDuration = 0.2f;

    /// <summary>Factor on the clips' time.</summary>
    public float speed = 1f;

    /// <summary>Clip played whenever the animator is enabled ("" for none).</summary>
    public string defaultClip = "";

    private sealed class Bone
    {
        public Transform? transform;
        public Vector3 restPosition;
        public Quaternion restRotation;
        public Vector3 restScale;
        // Sample scratch: offsets of the current and of the fading clip.
        public Vector3 position, rotation, scale;
        public Vector3 fromPosition, fromRotation, fromScale;
    }

    [NonSerialized] private readonly List<Bone> bones = new();
    [NonSerialized] private readonly Dictionary<string, Bone> bonesByPath = new(StringComparer.Ordinal);
    [NonSerialized] private readonly Dictionary<AnimationClip, Bone?[]> channelBones = new();
    [NonSerialized] private readonly HashSet<string> missingReported = new(StringComparer.Ordinal);
    [NonSerialized] private AnimationClip? current, fading;
    [NonSerialized] private float currentTime, fadingTime, fadeElapsed, fadeDuration;

    /// <summary>The clip now playing, or null.</summary>
    public AnimationClip? CurrentClip => current;

    /// <summary>Name of the clip now playing, or null.</summary>
    public string? CurrentClipName => current?.name;

    /// <summary>Seconds into the current clip (wrapped for a looped clip).</summary>
    public float CurrentTime => current == null ? 0f : Wrap(current, currentTime);

    /// <summary>The clip of that name, or null.</summary>
    public AnimationClip? FindClip(string clipName)
    {
        for (int i = 0; i < clips.Count; i++)
            if (clips[i] != null && clips[i].name == clipName) return clips[i];
        return null;
    }

    /// <summary>
    /// Plays the clip named <paramref name="clipName"/> from its start, fading from the clip that played. Playing the
    /// clip that already plays changes nothing. An unknown name is logged once and leaves the pose as it is.
    /// </summary>
    public void Play(string clipName)
    {
        var clip = FindClip(clipName);
        if (clip == null)
        {
            if (missingReported.Add("clip:" + clipName)) Log.Error($"Animator on '{Name}' has no clip '{clipName}'");
            return;
        }
        if (clip == current) return;
        fading = current;
        fadingTime = currentTime;
        fadeElapsed = 0f;
        fadeDuration = fading == null ? 0f : crossFadeDuration;
        current = clip;
        currentTime = 0f;
    }

    /// <summary>Puts every bound transform back to its rest pose and stops playing.</summary>
    public void Stop()
    {
        current = fading = null;
        for (int i = 0; i < bones.Count; i++)
        {
            var b = bones[i];
            if (b.transform == null || b.transform.IsDestroyed) continue;
            b.transform.LocalPosition = b.restPosition;
            b.transform.LocalRotation = b.restRotation;
            b.transform.LocalScale = b.restScale;
        }
    }

    protected override void OnEnable()
    {
        if (defaultClip.Length > 0) Play(defaultClip);
    }

    protected internal override void LateUpdate() => Advance(Time.DeltaTime);

    /// <summary>Moves the clips on by <paramref name="deltaTime"/> seconds and poses the transforms.</summary>
    public void Advance(float deltaTime)
    {
        if (current == null) return;
        float dt = deltaTime * speed;
        currentTime += dt;
        if (fading != null)
        {
            fadingTime += dt;
            fadeElapsed += deltaTime;
            if (fadeElapsed >= fadeDuration) fading = null;
        }
        var currentBones = BonesOf(current);
        var fadingBones = fading != null ? BonesOf(fading) : null;
        for (int i = 0; i < bones.Count; i++)
        {
            var b = bones[i];
            b.position = b.rotation = b.fromPosition = b.fromRotation = Vector3.Zero;
            b.scale = b.fromScale = Vector3.One;
        }
        Sample(current, currentBones, Wrap(current, currentTime), false);
        float w = 1f;
        if (fading != null)
        {
            Sample(fading, fadingBones!, Wrap(fading, fadingTime), true);
            w = fadeDuration <= 0f ? 1f : Mathf.Clamp01(fadeElapsed / fadeDuration);
        }
        for (int i = 0; i < bones.Count; i++)
        {
            var b = bones[i];
            var t = b.transform;
            if (t == null || t.IsDestroyed) continue;
            var p = fading != null ? Vector3.Lerp(b.fromPosition, b.position, w) : b.position;
            var r = fading != null ? Vector3.Lerp(b.fromRotation, b.rotation, w) : b.rotation;
            var s = fading != null ? Vector3.Lerp(b.fromScale, b.scale, w) : b.scale;
            t.SetLocalPositionAndRotation(b.restPosition + p, b.restRotation * MathX.Euler(r));
            t.LocalScale = b.restScale * s;
        }
    }

    private static float Wrap(AnimationClip clip, float time)
    {
        if (clip.length <= 0f) return 0f;
        if (!clip.loop) return MathF.Min(time, clip.length);
        float t = time % clip.length;
        return t < 0 ? t + clip.length : t;
    }

    private static void Sample(AnimationClip clip, Bone?[] map, float time, bool intoFrom)
    {
        var channels = clip.channels;
        for (int c = 0; c < channels.Count; c++)
        {
            var b = map[c];
            if (b == null) continue;
            float v = channels[c].curve.Evaluate(time);
            ref var pos = ref intoFrom ? ref b.fromPosition : ref b.position;
            ref var rot = ref intoFrom ? ref b.fromRotation : ref b.rotation;
            ref var scl = ref intoFrom ? ref b.fromScale : ref b.scale;
            switch (channels[c].property)
            {
                case AnimationProperty.PositionX: pos.X += v; break;
                case AnimationProperty.PositionY: pos.Y += v; break;
                case AnimationProperty.PositionZ: pos.Z += v; break;
                case AnimationProperty.RotationX: rot.X += v; break;
                case AnimationProperty.RotationY: rot.Y += v; break;
                case AnimationProperty.RotationZ: rot.Z += v; break;
                case AnimationProperty.ScaleX: scl.X *= v; break;
                case AnimationProperty.ScaleY: scl.Y *= v; break;
                case AnimationProperty.ScaleZ: scl.Z *= v; break;
            }
        }
    }

    /// <summary>The bone of every channel of <paramref name="clip"/> (null where the path finds nothing, reported once).</summary>
    private Bone?[] BonesOf(AnimationClip clip)
    {
        if (channelBones.TryGetValue(clip, out var map) && !AnyLost(map)) return map;
        map = new Bone?[clip.channels.Count];
        for (int c = 0; c < map.Length; c++) map[c] = BoneAt(clip.channels[c].path);
        channelBones[clip] = map;
        return map;
    }

    private static bool AnyLost(Bone?[] map)
    {
        for (int i = 0; i < map.Length; i++)
            if (map[i] != null && (map[i]!.transform == null || map[i]!.transform!.IsDestroyed)) return true;
        return false;
    }

    private Bone? BoneAt(string path)
    {
        if (bonesByPath.TryGetValue(path, out var bone) && bone.transform is { IsDestroyed: false }) return bone;
        var t = path.Length == 0 ? Transform : Transform.Find(path);
        if (t == null)
        {
            if (missingReported.Add("path:" + path)) Log.Error($"Animator on '{Name}' finds no transform at '{path}'");
            return null;
        }
        if (bone == null)
        {
            bone = new Bone();
            bonesByPath[path] = bone;
            bones.Add(bone);
        }
        bone.transform = t;
        bone.restPosition = t.LocalPosition;
        bone.restRotation = t.LocalRotation;
        bone.restScale = t.LocalScale;
        return bone;
    }
}
