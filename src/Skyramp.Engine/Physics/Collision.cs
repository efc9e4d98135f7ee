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
    // A copy owns its contacts (the step's shared buffer is reused by the next step).
    private ContactPoint[]? owned;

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
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        if (source == null)
        {
            if (owned == null) throw new ArgumentOutOfRangeException(nameof(index));
            return owned[index];
        }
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
    /// Makes this record a copy of <paramref name="source"/> (its contacts included), reusing its own buffer:
    /// the way to keep a collision beyond its callback without allocating once the buffer has grown.
    /// </summary>
    public void CopyFrom(Collision source)
    {
        ArgumentNullException.ThrowIfNull(source);
        int n = source.count;
        if (owned == null || owned.Length < n) owned = new ContactPoint[Math.Max(4, n)];
        for (int i = 0; i < n; i++) owned[i] = source.GetContact(i);
        ThisCollider = source.ThisCollider;
        Collider = source.Collider;
        Rigidbody = source.Rigidbody;
        RelativeVelocity = source.RelativeVelocity;
        Impulse = source.Impulse;
        mirrored = false;
        this.source = null;
        head = -1;
        cursorIndex = cursorNode = -1;
        count = n;
    }

    internal void Reset(Collider self, Collider other, Rigidbody? otherBody, bool mirror)
    {
        ThisCollider = self;
        Collider = other;
        Rigidbody = otherBody;
        mirrored = mirror;
        ClearContacts();
    }

    internal void Reset(Collider self, Collider other, Rigidbody? otherBody) => Reset(self, other, otherBody, false);

    /// <summary>Appends a contact to a record that owns its contacts (a copy or one made by hand).</summary>
    internal void AddContact(in ContactPoint c)
    {
        if (source != null) throw new InvalidOperationException("the record's contacts belong to a physics step");
        owned ??= new ContactPoint[4];
        if (count == owned.Length) Array.Resize(ref owned, count * 2);
        owned[count++] = c;
    }

    internal void ClearContacts()
    {
        source = null;
        head = -1;
        count = 0;
        cursorIndex = cursorNode = -1;
        Impulse = Vector3.Zero;
    }

    internal void SetContacts(PhysicsWorld world, int first, int n, Vector3 impulse)
    {
        source = world;
        head = first;
        count = n;
        cursorIndex = cursorNode = -1;
        Impulse = mirrored ? -impulse : impulse;
    }
}
