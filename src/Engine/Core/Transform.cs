/*
 * Stores each object's pose relative to its parent and links objects into a tree. World values are
 * worked out by walking up the parents on each read, and world setters convert back to local
 * values through the parent. A link has two sides, _parent and the parent's _children, which must
 * change together; an object without a parent is listed in its scene instead. SetParent relinks
 * first, then restores the world pose, then runs lifecycle changes and notices, so hooks see a
 * finished tree. The clone and silent methods skip some or all of those steps.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent.
/// Left-handed, Y up, +Z forward; Euler angles in degrees applied Z, then X, then Y.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// List order is sibling order, which searches and lifecycle walks follow.
    /// </summary>
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>
    /// LocalMatrix and Position read this property rather than the field, so an override also
    /// decides the world position.
    /// </summary>
    public virtual Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    /// <summary>
    /// Normalising keeps rounding errors from building up over repeated rotations.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Changed(); } }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    /// <summary>Bumped on every change of this transform; children compare against their parents' stamps.</summary>
    public int Version { get; private set; }

    protected virtual void Changed() => Version++;

    /// <summary>Row-vector matrix (System.Numerics convention) from local space to world space.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            // With row vectors the object's own matrix applies first, so parents multiply on the
            // right. A point at x = 1 under a parent of scale 2 at x = 10 lands at 1 * 2 + 10 =
            // 12.
            for (var p = _parent; p is not null; p = p._parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>
    /// A matrix with a zero scale has no inverse; identity then passes world points through
    /// unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorldMatrix);
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get
        {
            var q = _localRotation;
            // Quaternion products apply the right factor first, so parents go on the left, the
            // reverse of the matrix order above.
            for (var p = _parent; p is not null; p = p._parent) q = p._localRotation * q;
            return q;
        }
        // Undoes the parent's rotation, so that parent.Rotation * LocalRotation gives the value
        // again.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => EulerMath.ToEuler(Rotation); set => Rotation = EulerMath.FromEuler(value); }

    public Vector3 LossyScale
    {
        // Multiplies axis by axis and ignores rotation, so it is only approximate under rotated,
        // unevenly scaled parents. With parent scale (2, 1, 1) and a child turned 90 degrees about
        // Z it gives (2, 1, 1), though the stretch falls on the child's Y.
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>The object's +Z in the world; set, it turns the object to look along the direction with +Y up (a zero direction keeps the rotation).</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // Directions shorter than about 1e-6, and NaN or infinite ones, are ignored because they
        // give no usable heading.
        set { if (value.LengthSquared() > 1e-12f && float.IsFinite(value.LengthSquared())) Rotation = EulerMath.LookRotation(value, Vector3.UnitY); }
    }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>
    /// Directions take rotation only, so their length is kept, while TransformPoint also applies
    /// scale and translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Rotates by Euler angles in the object's own space.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * EulerMath.FromEuler(eulerDegrees);

    /// <summary>
    /// The delta follows the object's own axes but is measured in world units, whatever the scale.
    /// </summary>
    public void Translate(Vector3 delta) => Position += TransformDirection(delta);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // A target at the object's own position gives no direction, and normalising it would yield
        // NaN.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.LookRotation(Vector3.Normalize(dir), up);
    }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so parenting to oneself is refused too. A
        // cycle would make loops such as Root run forever.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own child");

        // Read before relinking, because these values depend on the old parent chain.
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        var oldParent = _parent;
        if (_parent is not null) _parent._children.Remove(this);
        else GameObject.OwnerScene?.RemoveRoot(GameObject);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            // Only roots carry a scene; a child finds its own through Root.
            GameObject.OwnerScene = null;
        }
        else
        {
            // An object leaving its parent stays in that parent's scene; the active scene serves
            // when the old tree belonged to none.
            var scene = oldParent?.GameObject.Scene ?? GameObject.Context.Scenes.ActiveScene;
            GameObject.OwnerScene = scene;
            scene.AddRoot(GameObject);
        }

        if (worldPositionStays)
        {
            Rotation = rot;
            Position = pos;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Divides the parent's scale out: world scale 6 under a parent of 2 gives 3. The field
            // is written directly, and the Changed call below covers it.
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Changed();

        bool nowActive = GameObject.ActiveInHierarchy;
        // Lifecycle runs only if the move changed the effective state, for example from under an
        // inactive parent to an active one.
        if (!wasActive && nowActive) Lifecycle.Activate(GameObject);
        else if (wasActive && !nowActive) Lifecycle.Deactivate(GameObject);

        NotifyChildrenChanged(oldParent);
        NotifyChildrenChanged(parent);
        foreach (var c in GameObject.Components)
            if (c is Behaviour b && b.IsActiveAndEnabled) Context.Guard(b, b.OnTransformParentChanged);

        // A parent axis of nearly zero would give an infinite scale, so the value is kept
        // undivided.
        static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
    }

    private static void NotifyChildrenChanged(Transform? t)
    {
        if (t is null || t.IsDestroyed) return;
        // called for each reorder of a child: guarded inline, as a method group would make a delegate every time
        foreach (var c in t.GameObject.Components)
        {
            if (c is not Behaviour b || !b.IsActiveAndEnabled) continue;
            // Catching inside the loop lets the remaining behaviours get the notice after one
            // throws.
            try { b.OnTransformChildrenChanged(); }
            catch (Exception e) { t.Context.ReportError(e, b); }
        }
    }

    /// <summary>
    /// Lifecycle.DestroyTree calls this last, for the top object only; objects below it keep their
    /// links. The old parent is notified once the child has left its list.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (_parent is not null)
        {
            var old = _parent;
            _parent._children.Remove(this);
            _parent = null;
            NotifyChildrenChanged(old);
        }
        else GameObject.OwnerScene?.RemoveRoot(GameObject);
    }

    /// <summary>
    /// Expects a clone with no parent and no scene, as nothing is unlinked here. With
    /// worldPositionStays its local pose is taken as the world pose: x = 3 under a parent at x = 10
    /// becomes local -7, otherwise it stays 3 and ends at world 13. Scale is not adjusted.
    /// </summary>
    internal void SetParentForClone(Transform parent, bool worldPositionStays)
    {
        var pos = LocalPosition; var rot = _localRotation;
        _parent = parent;
        parent._children.Add(this);
        if (worldPositionStays) { Rotation = rot; Position = pos; }
        Changed();
        NotifyChildrenChanged(parent);
    }

    /// <summary>Attaches a freshly cloned child without lifecycle notices.</summary>
    internal void AttachChildSilently(Transform child)
    {
        // The child must not have a parent yet, since no old link is removed.
        child._parent = this;
        _children.Add(child);
    }

    /// <summary>
    /// Leaves Version alone and does not normalise, so the caller must pass a unit rotation.
    /// </summary>
    internal virtual void SetLocalSilently(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        _localPosition = pos; _localRotation = rot; _localScale = scale;
    }

    public int GetSiblingIndex() => _parent is null ? GameObject.OwnerScene?.RootIndex(GameObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { GameObject.OwnerScene?.SetRootIndex(GameObject, index); return; }
        var list = _parent._children;
        // Removing first makes the index count among the other siblings, as in Scene.SetRootIndex.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        NotifyChildrenChanged(_parent);
    }

    /// <summary>
    /// The clamp turns the huge index into the end of the list.
    /// </summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a child name or a path "a/b/c"; inactive children are found too.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "a//b" equals "a/b" and an empty path returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>The path of this object from its root, "root/child/leaf".</summary>
    public string GetPath() => _parent is null ? GameObject.Name : _parent.GetPath() + "/" + GameObject.Name;
}
