using System.Numerics;

namespace Skyramp.Engine;

/// <summary>
/// What a collision callback gets, seen from the receiving collider: the other collider, its object and body,
/// the contact points and the relative velocity. Records are reused from step to step: read them inside the
/// callback and keep copies of what you need, never the record.
/// </summary>
public sealed class Collision
{
    private PhysicsWorld? source;
    private int head = -1;
    private int count;
    private bool mirrored;
    private int cursorIndex = -1, cursorNode = -1;
    // A copy made by CopyFrom keeps its contacts here instead of in the world's step buffer.
    private ContactPoint[]? ownContacts;
    private bool ownsContacts;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The collider of the receiving side.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>The other side's rigid body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    /// <summary>The other side's body object if it has one, else the other collider's object.</summary>
    public GameObject GameObject => Rigidbody?.GameObject ?? Collider.GameObject;

    public Transform Transform => GameObject.Transform;

    /// <summary>
    /// Velocity of the other side relative to this one at the contact (other minus this). At enter it is the
    /// velocity just before the impact was resolved.
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Total impulse the contact solver applied to this side in the step, in newton-seconds.</summary>
    public Vector3 Impulse { get; internal set; }

    public int ContactCount => count;

    public ContactPoint GetContact(int index)
    {
        if (ownsContacts)
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return ownContacts![index];
        }
        if ((uint)index >= (uint)count || source == null) throw new ArgumentOutOfRangeException(nameof(index));
        // Contacts are a chain in the step's shared buffer; reading them in order is one hop each.
        int node;
        int from;
        if (cursorIndex >= 0 && cursorIndex <= index)
        {
            node = cursorNode;
            from = cursorIndex;
        }
        else
        {
            node = head;
            from = 0;
        }
        var raw = source.rawContacts;
        for (int i = from; i < index; i++) node = raw[node].Next;
        cursorIndex = index;
        cursorNode = node;
        ref var c = ref raw[node];
        return new ContactPoint
        {
            Point = c.Point,
            Normal = mirrored ? -c.Normal : c.Normal,
            ThisCollider = ThisCollider,
            OtherCollider = Collider,
            Separation = c.Separation,
        };
    }

    /// <summary>Copies the contacts into <paramref name="buffer"/>; returns how many were written.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, count);
        for (int i = 0; i < n; i++) buffer[i] = GetContact(i);
        return n;
    }

    /// <summary>
    /// Makes this record a copy of <paramref name="other"/> with its contacts, held by the copy itself: the way to
    /// keep a collision beyond its callback. The copy's buffer is reused, so copying allocates nothing once it has grown.
    /// </summary>
    public void CopyFrom(Collision other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ThisCollider = other.ThisCollider;
        Collider = other.Collider;
        Rigidbody = other.Rigidbody;
        RelativeVelocity = other.RelativeVelocity;
        Impulse = other.Impulse;
        int n = other.count;
        if (ownContacts == null || ownContacts.Length < n) ownContacts = new ContactPoint[Math.Max(4, n)];
        for (int i = 0; i < n; i++) ownContacts[i] = other.GetContact(i);
        source = null;
        head = -1;
        cursorIndex = cursorNode = -1;
        mirrored = false;
        count = n;
        ownsContacts = true;
    }

    /// <summary>Adds a contact held by the record itself (records made by hand in tools and tests).</summary>
    internal void AddOwnContact(in ContactPoint contact)
    {
        if (!ownsContacts)
        {
            source = null;
            head = -1;
            count = 0;
            ownsContacts = true;
        }
        if (ownContacts == null || ownContacts.Length == count) Array.Resize(ref ownContacts, Math.Max(4, count * 2));
        ownContacts[count++] = contact;
    }

    internal void Reset(Collider self, Collider other, Rigidbody? otherBody, bool mirror)
    {
        ThisCollider = self;
        Collider = other;
        Rigidbody = otherBody;
        mirrored = mirror;
        ClearContacts();
    }

    internal void ClearContacts()
    {
        ownsContacts = false;
        source = null;
        head = -1;
        count = 0;
        cursorIndex = cursorNode = -1;
        Impulse = Vector3.Zero;
    }

    internal void SetContacts(PhysicsWorld world, int first, int n, Vector3 impulse)
    {
        ownsContacts = false;
        source = world;
        head = first;
        count = n;
        cursorIndex = cursorNode = -1;
        Impulse = mirrored ? -impulse : impulse;
    }
}
