/*
 * Keeps each object's local position, rotation and scale, and derives world values from them on
 * demand. Setters store local values and call MarkDirty, which flags the subtree; world getters
 * call Clean, which recomputes the parent chain first and then this transform. Changing the parent
 * goes through SetParent, which has the runtime move the links and can then rebuild the local
 * values so the object stays in place in the world.
 */
using System.Numerics;

namespace Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are kept in a
/// cache that is invalidated down the tree on every change, so they are right immediately after any
/// change of a parent or a re-parenting.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// The raw link upwards. It and the parent's children list describe the same tree, so code that
    /// changes one must change the other.
    /// </summary>
    internal Transform? parentRef;
    internal readonly List<Transform> children = new(0);

    /// <summary>
    /// When this is set, the descendants are expected to be dirty too; MarkDirty relies on that to
    /// stop early.
    /// </summary>
    private bool _dirty = true;
    private Matrix4x4 _localToWorld;   // row-vector convention: p' = p * M
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;

    /// <summary>Increases on every change of this transform or an ancestor (renderers use it to skip work).</summary>
    public int version { get; private set; }

    public Transform? parent
    {
        // Hides a parent whose destruction is done, while the raw link may still be there.
        get => parentRef is { destroyDone: false } ? parentRef : null;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentRef != null) t = t.parentRef;
            return t;
        }
    }

    public IReadOnlyList<Transform> Children => children;

    /// <summary>
    /// Stops at a transform that is already dirty, since its descendants were flagged with it.
    /// Repeated changes between two reads therefore cost one step each instead of a walk over the
    /// subtree.
    /// </summary>
    private void MarkDirty()
    {
        version++;
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    /// <summary>
    /// With row vectors the leftmost matrix acts first: scale, rotation, translation, then the
    /// parent. A local position of (1,0,0) under an unrotated parent at (10,0,0) with scale 2 gives
    /// (12,0,0) in the world.
    /// </summary>
    private void Clean()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        if (parentRef != null)
        {
            parentRef.Clean();
            _localToWorld = local * parentRef._localToWorld;
            _worldRotation = Rot.NormalizeSafe(parentRef._worldRotation * _localRotation);
            // A product per axis, so it leaves out the skew that a rotated child gets under an
            // unevenly scaled parent.
            _lossyScale = parentRef._lossyScale * _localScale;
        }
        else
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        _dirty = false;
    }

    public Matrix4x4 localToWorldMatrix { get { Clean(); return _localToWorld; } }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Clean();
            Matrix4x4.Invert(_localToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Rot.NormalizeSafe(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 lossyScale { get { Clean(); return _lossyScale; } }

    public Vector3 position
    {
        get { Clean(); return _localToWorld.Translation; }
        set
        {
            // Stores the point in the parent's space: for a parent at (10,0,0) with scale 2 and no
            // rotation, setting (12,0,0) stores (1,0,0).
            _localPosition = parentRef == null ? value : parentRef.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { Clean(); return _worldRotation; }
        set
        {
            var v = Rot.NormalizeSafe(value);
            // World rotation is parent times local, so the parent's inverse on the left gives the
            // local part.
            _localRotation = parentRef == null ? v : Rot.NormalizeSafe(Quaternion.Inverse(parentRef.rotation) * v);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => rotation.EulerAngles();
        set => rotation = Rot.Euler(value);
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.EulerAngles();
        set => localRotation = Rot.Euler(value);
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        _localPosition = p;
        _localRotation = Rot.NormalizeSafe(r);
        MarkDirty();
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vec3.Forward, rotation);
        set
        {
            // A vector without length gives no direction, so the rotation is left as it is.
            if (value.Normalized() == Vector3.Zero) return;
            rotation = Rot.LookRotation(value, Vec3.Up);
        }
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vec3.Right, rotation);
        set
        {
            if (value.Normalized() == Vector3.Zero) return;
            // Builds the whole rotation from the axis alone, so any earlier roll around it is
            // lost.
            rotation = Rot.FromToRotation(Vec3.Right, value);
        }
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vec3.Up, rotation);
        set
        {
            if (value.Normalized() == Vector3.Zero) return;
            rotation = Rot.FromToRotation(Vec3.Up, value);
        }
    }

    /// <summary>
    /// Points get scale, rotation and translation; TransformDirection only rotates and so keeps the
    /// length; TransformVector scales and rotates but does not translate.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) { Clean(); return Vector3.Transform(p, _localToWorld); }
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 TransformVector(Vector3 v) { Clean(); return Vector3.TransformNormal(v, _localToWorld); }
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vec3.Up);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        Vector3 d = worldPoint - position;
        // A target at this very position gives no direction, so nothing changes.
        if (d.Normalized() == Vector3.Zero) return;
        rotation = Rot.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vec3.Up);

    public void Rotate(Vector3 eulers, Space space = Space.Self)
    {
        var q = Rot.Euler(eulers);
        // Multiplying on the right turns about the object's own axes; on the left, as for world
        // space below, about the world's axes.
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        if (space == Space.Self) localRotation = _localRotation * Rot.AngleAxis(angle, axis);
        else rotation = Rot.AngleAxis(angle, axis) * rotation;
    }

    /// <summary>
    /// Moves the position around the point and turns the object by the same rotation, so it keeps
    /// the same side towards the point. Half a turn about the Y axis through the origin takes
    /// (2,0,0) to (-2,0,0).
    /// </summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Rot.AngleAxis(angle, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void Translate(Vector3 d, Space space = Space.Self)
    {
        // Uses the object's rotation but not its scale, so the distance moved is the length of d.
        if (space == Space.Self) position += TransformDirection(d);
        else position += d;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == this) return;
        // Refuses a descendant as the parent, because the loop would make Clean and the walks up
        // the tree run without end.
        if (newParent != null && newParent.IsChildOf(this))
        {
            Log.EngineError($"Cannot make '{newParent.name}' the parent of its own ancestor '{name}'.");
            return;
        }
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // World values must be read before the links change, as afterwards they would be computed
        // from the new parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        Runtime.Current.Reparent(this, newParent);
        if (worldPositionStays)
        {
            _dirty = false; // force a fresh compute below
            MarkDirtyForce();
            if (parentRef == null)
            {
                _localPosition = wp; _localRotation = wr; _localScale = ws;
            }
            else
            {
                _localPosition = parentRef.InverseTransformPoint(wp);
                _localRotation = Rot.NormalizeSafe(Quaternion.Inverse(parentRef.rotation) * wr);
                var ps = parentRef.lossyScale;
                // Divides out the parent's scale on each axis: a world scale of 6 under a parent
                // scale of 3 becomes 2.
                _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        // Needed in both cases: when the local values are kept, it is the world values that change
        // with the new parent.
        MarkDirtyForce();
    }

    /// <summary>
    /// Returns the dividend when the divisor is almost zero, so a flattened parent does not give an
    /// infinite scale.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Clears the flag first because MarkDirty does not visit the children of a transform that is
    /// already dirty; this way their versions rise too.
    /// </summary>
    private void MarkDirtyForce()
    {
        _dirty = false;
        MarkDirty();
    }

    /// <summary>
    /// Adds only to the child list; the caller sets the child's parentRef. A negative or too large
    /// index appends.
    /// </summary>
    internal void AttachChild(Transform child, int index = -1)
    {
        if (index < 0 || index > children.Count) children.Add(child);
        else children.Insert(index, child);
    }

    /// <summary>
    /// A transform counts as a child of itself, which SetParent and other callers must allow for.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t.parentRef)
            if (t == other) return true;
        return false;
    }

    /// <summary>Direct child by name (a path "a/b" walks down).</summary>
    public Transform? Find(string path)
    {
        // Takes the first matching child at each step and does not back up: with two children
        // named "a", only the first is searched for "b". Inactive children are found too.
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in cur!.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>
    /// For a root this is the place among its scene's roots, or 0 when it has no scene.
    /// </summary>
    public int GetSiblingIndex()
    {
        if (parentRef != null) return parentRef.children.IndexOf(this);
        return gameObject.scene?.roots.IndexOf(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parentRef == null)
        {
            // a root: its place among the scene's roots
            var roots = gameObject.scene?.roots;
            if (roots == null || !roots.Remove(gameObject)) return;
            roots.Insert(Mathx.Clamp(index, 0, roots.Count), gameObject);
            return;
        }
        // The index is clamped after the removal, so it means the final place: with three
        // children, int.MaxValue becomes 2, the end. Sibling order does not affect world values,
        // so nothing is marked dirty.
        var list = parentRef.children;
        list.Remove(this);
        list.Insert(Mathx.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Shares the object's name; before a gameObject is set it reads as empty and ignores writes.
    /// </summary>
    public override string name { get => gameObject?.name ?? ""; set { if (gameObject != null) gameObject.name = value; } }
}
