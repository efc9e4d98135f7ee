using System.Numerics;

namespace Skyramp.Engine;

public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. Local +Z is forward, +X right, +Y up.
/// World values are derived from the parent chain and cached until something on the chain changes.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so that the first world read computes the matrix. Code that writes the local
    /// fields directly has to call MarkDirty afterwards, or readers get the old world pose.
    /// </summary>
    private bool dirty = true;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    /// <summary>
    /// The live list, not a copy, so changing it while a caller loops over it shifts that loop.
    /// </summary>
    internal List<Transform> ChildList => children;
    public Transform GetChild(int index) => children[index];

    /// <summary>Set whenever this transform or one of its ancestors changes; cleared by whoever reads it.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>Bumped on every change of this transform or an ancestor; lets caches compare cheaply.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The transforms carrying a collider or a rigid body that changed (themselves or with an ancestor) since the
    /// physics last read them, each once, in the order they first changed. Animated bones, effects, cameras and
    /// the forms' rectangles never enter it. Main thread only; the physics world empties it.
    /// </summary>
    internal static readonly List<Transform> PhysicsMoved = new();

    /// <summary>Colliders and rigid bodies on this object: while above zero its changes enter <see cref="PhysicsMoved"/>.</summary>
    internal int physicsUsers;

    /// <summary>Colliders and rigid bodies on every transform: <see cref="PhysicsMoved"/> holds that many without growing.</summary>
    private static int physicsUsersInAll;

    /// <summary>A collider or rigid body joins this object (a map reset that moves them all then grows no list).</summary>
    internal void AddPhysicsUser()
    {
        physicsUsers++;
        PhysicsMoved.EnsureCapacity(++physicsUsersInAll);
    }

    internal void RemovePhysicsUser()
    {
        physicsUsers--;
        physicsUsersInAll--;
    }

    /// <summary>In <see cref="PhysicsMoved"/> now.</summary>
    internal bool physicsMoved;

    /// <summary>Empties <see cref="PhysicsMoved"/> (the physics has read, or has no need of, every change in it).</summary>
    internal static void ClearPhysicsMoved()
    {
        var list = PhysicsMoved;
        for (int i = 0; i < list.Count; i++) list[i].physicsMoved = false;
        list.Clear();
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalizing here keeps scale out of the rotation, since Refresh builds the matrix
        // straight from this quaternion.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43); }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        // World rotation is parent * local, so the local part is the parent's inverse times the
        // wanted value.
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale as the product of the local scales (exact without skewing rotations).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            // With a local scale of (2, 1, 1) under a parent of (3, 3, 3) the result is (6, 3, 3).
            // This walks up to the root on each read and is not cached.
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            // A matrix with a zero scale on some axis has no inverse. Identity is returned then,
            // so InverseTransformPoint gives the world point back unchanged.
            return Matrix4x4.Invert(localToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // The new rotation depends only on the given direction; any earlier turn about that axis
        // is lost.
        set => Rotation = MathX.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = MathX.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>
    /// Converts both values before one MarkDirty, so the subtree is walked once instead of twice as
    /// with separate Position and Rotation sets.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent == null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);
    /// <summary>
    /// Uses rotation only, so length is kept whatever the scale. TransformVector goes through the
    /// matrix without its translation and does scale: under a uniform scale of 2, a length of 1
    /// becomes 2.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // In Self space the offset is turned but not scaled, so (0, 0, 1) moves one world unit
        // along Forward even when the object is scaled by 2.
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    /// <summary>Rotates by Euler angles in degrees, about local axes (Self) or world axes (World).</summary>
    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var q = MathX.Euler(eulerAngles);
        // In a quaternion product the right factor applies first: q on the right turns about the
        // object's own axes, q on the left about the world's.
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float angleDegrees, Space relativeTo = Space.Self)
    {
        var q = MathX.AngleAxis(angleDegrees, axis);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angleDegrees)
    {
        var q = MathX.AngleAxis(angleDegrees, axis);
        var pos = Position;
        // Turns the offset from the pivot, then the object by the same amount. For pivot (1, 0,
        // 0), position (2, 0, 0) and 180 degrees about Y, the offset (1, 0, 0) becomes (-1, 0, 0)
        // and the object lands at the origin.
        SetPositionAndRotation(point + Vector3.Transform(pos - point, q), q * Rotation);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation stays
        // as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    // ---- hierarchy ----

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent != null)
        {
            for (var p = newParent; p != null; p = p.parent)
                if (p == this) throw new InvalidOperationException("a transform cannot be parented to its own descendant");
        }
        OnParentChanging(newParent, worldPositionStays);
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        var go = GameObject;
        if (parent != null) parent.children.Remove(this);
        else go.Scene.RemoveRoot(go);
        parent = newParent;
        UI.RectTransform.ShapeChanged(); // a rectangle's size follows its parent's
        if (parent != null)
        {
            parent.children.Add(this);
            go.World.SetSceneRecursive(go, parent.GameObject.Scene);
        }
        else go.Scene.AddRoot(go);
        if (worldPositionStays)
        {
            if (parent == null)
            {
                localPosition = pos;
                localRotation = rot;
                localScale = scale;
            }
            else
            {
                localPosition = parent.InverseTransformPoint(pos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        OnParentChanged(worldPositionStays);
        go.RefreshActiveInHierarchy(parent == null || parent.GameObject.ActiveInHierarchy);
        go.World.NotifyHierarchyChanged(go);
    }

    /// <summary>Called by <see cref="SetParent"/> before anything moves (a rectangle brings its layout up to date).</summary>
    private protected virtual void OnParentChanging(Transform? newParent, bool worldPositionStays) { }

    /// <summary>Called by <see cref="SetParent"/> once the new parent and the local pose are in place.</summary>
    private protected virtual void OnParentChanged(bool worldPositionStays) { }

    /// <summary>
    /// A divisor near zero returns the dividend unchanged, which keeps infinities and NaN out of
    /// the local scale.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void DetachFromParentForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
        UI.RectTransform.ShapeChanged();
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? GameObject.Scene.RootIndexOf(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        // The clamp uses the count after removal. Of three children, two remain, so int.MaxValue
        // becomes 2 and the child goes last. Root objects returned earlier and keep their place.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        GameObject.World.NotifyHierarchyChanged(GameObject);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Door_L").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first direct child with the name and never backtracks: if two children are
            // called "Body" and only the second holds "Door_L", the path "Body/Door_L" yields
            // null.
            for (int i = 0; i < t.children.Count; i++)
                if (t.children[i].GameObject.Name == part) { next = t.children[i]; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants for the first with this name.</summary>
    public Transform? FindDeep(string name)
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // A child is tested before its own subtree, and that subtree before the next sibling.
            // The transform the search starts from is not tested.
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// True for the transform itself as well as for its ancestors.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    // ---- cache ----

    private void MarkDirty()
    {
        if (dirty)
        {
            // Children may have cached values from before; a dirty parent implies dirty children only if
            // they were refreshed since. Walk anyway: cheap and always right.
        }
        dirty = true;
        HasChanged = true;
        Version++;
        if (physicsUsers > 0 && !physicsMoved)
        {
            physicsMoved = true;
            PhysicsMoved.Add(this);
        }
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty) return;
        // Vectors multiply from the left, so scale applies first, then rotation, then translation.
        // With scale 2 and position (1, 0, 0), the local point (1, 0, 0) maps to (3, 0, 0); a
        // parent at (10, 0, 0) then makes it (13, 0, 0).
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            // Kept apart from the matrix, which also holds scale, and normalized so that rounding
            // errors do not build up down a deep chain.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        dirty = false;
    }
}
