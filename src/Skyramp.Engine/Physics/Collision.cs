using System.Numerics;

namespace Skyramp.Engine;

/// <summary>
/// What a collision callback gets, seen from the receiving collider: the other collider, its object and body,
/// the contact points and the relative velocity. Records are reused from step to step: read them inside the
/// callback and keep copies of what you need, never the record.
/// </summary>
public sealed class Collision
{
    private ContactPoint[] contacts = new ContactPoint[4];
    private int count;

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
        return contacts[index];
    }

    /// <summary>Copies the contacts into <paramref name="buffer"/>; returns how many were written.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, count);
        Array.Copy(contacts, buffer, n);
        return n;
    }

    /// <summary>
    /// Makes this record a copy of <paramref name="source"/> (its contacts included), reusing its own buffer:
    /// the way to keep a collision beyond its callback without allocating once the buffer has grown.
    /// </summary>
    public void CopyFrom(Collision source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ThisCollider = source.ThisCollider;
        Collider = source.Collider;
        Rigidbody = source.Rigidbody;
        RelativeVelocity = source.RelativeVelocity;
        Impulse = source.Impulse;
        if (contacts.Length < source.count) contacts = new ContactPoint[source.contacts.Length];
        Array.Copy(source.contacts, contacts, source.count);
        count = source.count;
    }

    internal void Reset(Collider self, Collider other, Rigidbody? otherBody)
    {
        ThisCollider = self;
        Collider = other;
        Rigidbody = otherBody;
        count = 0;
        Impulse = Vector3.Zero;
    }

    internal void ClearContacts()
    {
        count = 0;
        Impulse = Vector3.Zero;
    }

    internal void AddContact(in ContactPoint c)
    {
        if (count == contacts.Length) Array.Resize(ref contacts, count * 2);
        contacts[count++] = c;
    }

    internal void AddImpulse(Vector3 j) => Impulse += j;
}
