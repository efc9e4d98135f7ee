using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// A developer entity that carries one field of every saved kind; the content tool writes it as
/// "Entity/Probe/ProbeEntity" so that loading, cloning and showing are checked on real files.
/// </summary>
public class ProbeEntity : EntityLogic
{
    public enum ProbeKind
    {
        None,
        Light,
        Heavy,
    }

    [Flags]
    public enum ProbeFlags
    {
        None = 0,
        Red = 1,
        Round = 2,
    }

    /// <summary>A nested record of plain values.</summary>
    public class ProbeRecord
    {
        public string label = string.Empty;
        public int count;
        public Vector3 offset;
        public List<float> weights = new();
    }

    public int integer;
    public long bigInteger;
    public float single;
    public double precise;
    public bool flag;
    public string text = string.Empty;
    public string? nothing;
    public ProbeKind kind;
    public ProbeFlags flags;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion rotation = Quaternion.Identity;
    public Color color;
    public Rect rect;
    public Bounds bounds;
    public AnimationCurve? curve;
    public int[] numbers = Array.Empty<int>();
    public List<string> names = new();
    public ProbeRecord record = new();
    public ProbeRecord[] records = Array.Empty<ProbeRecord>();
    public GameObject? body;
    public Transform? wheelTransform;
    public ProbePart? wheelPart;
    public List<ProbePart> parts = new();
    public Mesh? sharedMesh;
    public Mesh? inlineMesh;
    public ProbeSetting? setting;
    public TextAsset? note;
    public GameObject? fxTemplate;
    [SerializeField] private float hidden;
    private float notSaved;
    [NonSerialized] public float skipped;

    /// <summary>What <see cref="Awake"/> saw, to check that fields are set before it runs.</summary>
    [NonSerialized] public int integerSeenInAwake = -1;

    public float Hidden { get => hidden; set => hidden = value; }
    public float NotSaved { get => notSaved; set => notSaved = value; }

    protected override void Awake()
    {
        base.Awake();
        integerSeenInAwake = integer;
    }
}

/// <summary>A part of <see cref="ProbeEntity"/>: refers back to its owner and to a sibling.</summary>
public class ProbePart : MonoBehaviour
{
    public ProbeEntity? owner;
    public ProbePart? sibling;
    public float size = 1f;
}

/// <summary>A settings record that <see cref="ProbeEntity"/> refers to by path.</summary>
public class ProbeSetting
{
    public string title = string.Empty;
    public float speed;
    public Vector3 gravity;
    public Color tint;
    public AnimationCurve? response;
    public ProbeEntity.ProbeKind kind;
    public int[] levels = Array.Empty<int>();
}
