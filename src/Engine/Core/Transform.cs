/*
 * Stores a pose as local position, rotation and scale, and derives the world matrix and world
 * rotation from them on demand. Local setters write their value and call MarkDirty, which bumps
 * Version and marks the whole subtree stale; world setters first convert into the parent's space,
 * then go through the local ones. Reading a world value runs Refresh, which pulls fresh values up
 * the parent chain before caching its own. SetParent and SetParentRaw change the links, keeping
 * _parent and the parent's ChildList in step. Nothing locks, and even a read may write the cache.
 */
using System.Numerics;

namespace Knockabout.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with cached world values.
/// Conventions: right-handed, +Y up, forward is -Z, right is +X. Euler angles are degrees, applied
/// roll (Z), then pitch (X), then yaw (Y).
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// The order here is the sibling order. An entry's _parent must point back to this transform,
    /// so change both together.
    /// </summary>
    internal readonly List<Transform> ChildList = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// True while the cached world values are stale. A clean transform has clean ancestors: Refresh
    /// updates the parent first, and marking reaches all descendants.
    /// </summary>
    private bool _dirty = true;

    /// <summary>Bumped on every change of this transform or an ancestor; renderers use it to spot moves.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => ChildList;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalised on the way in, because Refresh builds a rotation matrix from it and a
        // non-unit quaternion would distort the result.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        // Recovered from the quaternion, not stored, so angles may read back as a different but
        // equivalent set.
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent * local, so the parent's inverse goes on the left to leave the
        // local part.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>World scale, exact without skew (product of the scales along the chain).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }
    /// <summary>
    /// Inverted again on every read; only the forward matrix is cached.
    /// </summary>
    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; } }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Back => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // A root's local and world pose coincide, so both are written with one marking pass. A
        // child goes through the two world setters, each converting against the parent only, so
        // their order does not matter.
        if (_parent == null) { _localPosition = position; _localRotation = Quaternion.Normalize(rotation); MarkDirty(); return; }
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions rotation only, vectors rotation and
    /// scale. With world scale 2, no rotation and position (10,0,0), (1,0,0) becomes (12,0,0) as a
    /// point, (1,0,0) as a direction and (2,0,0) as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    /// <summary>Rotates so that forward points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        // The right-hand quaternion applies first: q on the left turns about world axes, q on the
        // right about the transform's own.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void Translate(Vector3 delta, bool worldSpace = true)
    {
        // The local variant turns delta by the rotation but does not scale it, so its length stays
        // in world units.
        if (worldSpace) Position += delta;
        else Position += TransformDirection(delta);
    }

    /// <summary>Re-parents this transform. With <paramref name="keepWorld"/> the world pose stays put.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so parenting to oneself throws too. A cycle
        // would make the loops and recursion over parents endless.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Owner.Name}' under its own descendant '{parent!.Owner.Name}'.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Captured before relinking, because LossyScale walks the current _parent and would
        // otherwise include the new parent's scale.
        if (keepWorld) { wp = Position; wr = Rotation; ws = LossyScale; }
        bool wasRoot = _parent == null;
        _parent?.ChildList.Remove(this);
        _parent = parent;
        parent?.ChildList.Add(this);
        Owner.OnParentChanged(wasRoot);
        if (keepWorld)
        {
            if (parent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                _localPosition = parent.InverseTransformPoint(wp);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                var ps = parent.LossyScale;
                // Undoes the new parent's scale per axis: world scale 6 under a parent of 2 gives
                // local 3.
                _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        // Needed without keepWorld too: the local values stay the same, but the new parent changes
        // the world pose.
        MarkDirty();
    }

    /// <summary>Links a freshly built child without activation changes (loaders and copies).</summary>
    internal void SetParentRaw(Transform parent)
    {
        // Unlike SetParent, this has no cycle check and keeps the local values, so the world pose
        // follows the new parent.
        _parent?.ChildList.Remove(this);
        _parent = parent;
        parent.ChildList.Add(this);
        if (Owner.SceneRef != parent.Owner.SceneRef) Owner.SetSceneDeep(parent.Owner.SceneRef);
        Owner.IsTemplate = parent.Owner.IsTemplate;
        // Starts inactive; for scenes, ContentDatabase.Build refreshes activation from the roots
        // once fields are set and checks have passed.
        Owner.ActiveInHierarchyCache = false;
        MarkDirty();
    }

    /// <summary>
    /// Roots are counted in their scene's root list; without a parent or scene the index is 0.
    /// </summary>
    public int GetSiblingIndex() => _parent?.ChildList.IndexOf(this) ?? Owner.Scene?.RootList.IndexOf(Owner) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = _parent?.ChildList;
        // Roots are left where they are.
        if (list == null) return;
        list.Remove(this);
        // Clamped after the removal, so Count is the last valid slot: with three siblings, index 5
        // becomes 2, the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Body/Head".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Looks at direct children only, and the first of several with the same name wins
            // without backtracking.
            foreach (var c in t.ChildList) if (c.Owner.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// A near-zero parent scale cannot be divided out, so the world value is kept as the local one.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        Version++;
        // Even when already stale the children are visited, since their Version must rise on every
        // change, whether or not anyone read the pose in between.
        if (_dirty) { for (int i = 0; i < ChildList.Count; i++) ChildList[i].MarkDirtyDeep(); return; }
        _dirty = true;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].MarkDirtyDeep();
    }

    private void MarkDirtyDeep()
    {
        Version++;
        _dirty = true;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].MarkDirtyDeep();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Row-vector order: scale first, then rotation, with the translation set last so neither
        // affects it.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
        local.Translation = _localPosition;
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // The parent's getters refresh it first if needed, recursing up to the nearest clean
            // ancestor.
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
