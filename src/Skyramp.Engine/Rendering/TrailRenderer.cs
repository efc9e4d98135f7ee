using System.Numerics;

namespace Skyramp.Engine;

/// <summary>
/// A ribbon behind a moving object: points are dropped as it moves and fade out after <see cref="Time"/>
/// seconds. Points are recorded in every run (they are cheap) and drawn in windowed runs, facing the camera.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Seconds a point lives.</summary>
    public float Time = 0.6f;
    public float StartWidth = 0.3f;
    public float EndWidth;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0);

    /// <summary>A new point is dropped after moving this far.</summary>
    public float MinVertexDistance = 0.15f;

    public bool Emitting = true;
    public int MaxPoints = 256;

    [NonSerialized] private Vector3[] points = Array.Empty<Vector3>();
    [NonSerialized] private float[] stamps = Array.Empty<float>();
    [NonSerialized] private int head; // index of the oldest point
    [NonSerialized] private int count;
    [NonSerialized] private float clock;

    public TrailRenderer()
    {
        CastShadows = false;
    }

    public int PositionCount => count;

    /// <summary>The i-th point, oldest first.</summary>
    public Vector3 GetPosition(int i) => points[(head + i) % points.Length];

    /// <summary>Age in seconds of the i-th point, oldest first.</summary>
    internal float AgeOf(int i) => clock - stamps[(head + i) % points.Length];

    /// <summary>Forgets every point (after a teleport, say).</summary>
    public void Clear()
    {
        count = 0;
        head = 0;
    }

    protected internal override void LateUpdate()
    {
        int cap = Math.Max(2, MaxPoints);
        if (points.Length != cap)
        {
            points = new Vector3[cap];
            stamps = new float[cap];
            count = 0;
            head = 0;
        }
        clock += Engine.Time.DeltaTime;
        while (count > 0 && clock - stamps[head] > Time)
        {
            head = (head + 1) % points.Length;
            count--;
        }
        if (!Emitting) return;
        var p = Transform.Position;
        if (count > 0)
        {
            int last = (head + count - 1) % points.Length;
            if (Vector3.DistanceSquared(points[last], p) < MinVertexDistance * MinVertexDistance)
            {
                // Keep the newest point glued to the object so the ribbon ends at it.
                if (count > 1) { points[last] = p; stamps[last] = clock; }
                else Push(p);
                return;
            }
        }
        Push(p);
    }

    private void Push(Vector3 p)
    {
        if (count == points.Length)
        {
            head = (head + 1) % points.Length;
            count--;
        }
        int i = (head + count) % points.Length;
        points[i] = p;
        stamps[i] = clock;
        count++;
    }

    public override Bounds Bounds
    {
        get
        {
            if (count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(GetPosition(0), Vector3.Zero);
            for (int i = 1; i < count; i++) b.Encapsulate(GetPosition(i));
            b.Expand(MathF.Max(StartWidth, EndWidth));
            return b;
        }
    }
}

/// <summary>A textured quad in the world: facing the camera (billboard) or lying in the object's XY plane.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture2D? Sprite;
    public Color Color = Color.White;

    /// <summary>World size in metres (scaled by the transform).</summary>
    public Vector2 Size = Vector2.One;

    public bool Billboard = true;
    public bool FlipX;
    public bool FlipY;

    /// <summary>Added to what is behind it (glows) instead of blended over it.</summary>
    public bool Additive;

    public SpriteRenderer()
    {
        CastShadows = false;
    }

    public override Bounds Bounds
    {
        get
        {
            var s = Transform.LossyScale;
            float r = MathF.Max(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y));
            return new Bounds(Transform.Position, new Vector3(r));
        }
    }
}

public enum TextMeshAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Text drawn in the world (floating numbers, signs), in the object's XY plane or facing the camera.</summary>
public sealed class TextMesh : Renderer
{
    public string Text = string.Empty;
    public Color Color = Color.White;

    /// <summary>Height of a line in metres (scaled by the transform).</summary>
    public float CharacterSize = 0.5f;
    public TextMeshAnchor Anchor = TextMeshAnchor.MiddleCenter;
    public bool Billboard = true;

    /// <summary>A dark outline behind the glyphs for reading on any background.</summary>
    public bool Outline = true;

    public TextMesh()
    {
        CastShadows = false;
    }

    public override Bounds Bounds
    {
        get
        {
            float w = Text.Length * CharacterSize * 0.6f * MathF.Abs(Transform.LossyScale.X);
            return new Bounds(Transform.Position, new Vector3(w, CharacterSize, w));
        }
    }
}
