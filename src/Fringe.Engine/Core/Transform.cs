/*
 * Places an object in a parent-child tree and converts between its local space and world space.
 * Only local position, rotation and scale are the source of truth; setters for world values
 * convert into the parent's space, store the local result and call MarkDirty. World getters call
 * Update, which pulls the parent's matrix and rotation recursively and caches its own. SetParent
 * relinks the tree, moves the object between scenes and can rewrite the local values so that the
 * world pose stays.
 */
using System.Numerics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Core;

/// <summary>
/// Position, rotation and scale of a game object relative to its parent, and its children in
/// sibling order. World matrices are cached and recomputed when something above changes.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// A clean transform has clean ancestors, because Update refreshes the parent first, and a
    /// dirty one has dirty descendants. MarkDirty relies on this to stop early.
    /// </summary>
    private bool _dirty = true;

    /// <summary>Bumped whenever this transform's world matrix may have changed.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root => _parent == null ? this : _parent.Root;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles { get => Rotations.ToEuler(_localRotation); set => LocalRotation = Rotations.Euler(value); }
    public Vector3 EulerAngles { get => Rotations.ToEuler(Rotation); set => Rotation = Rotations.Euler(value); }

    /// <summary>
    /// Row-vector order: scale applies first, then rotation, then translation, and Update appends
    /// the parent's matrix on the right.
    /// </summary>
    public Matrix4x4 LocalMatrix
        => Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix { get { Update(); return _localToWorld; } }

    /// <summary>
    /// A matrix without an inverse, as with a scale of zero on one axis, yields identity, so
    /// inverse transforms then return their input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix
        => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get { Update(); return _localToWorld.Translation; }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Update(); return _worldRotation; }
        set
        {
            Quaternion v = Quaternion.Normalize(value);
            // World rotation is parent times local, so the local part is the parent's inverse
            // times the wanted world rotation.
            _localRotation = _parent == null ? v : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * v);
            MarkDirty();
        }
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : VectorX.Scale(_parent.LossyScale, _localScale);

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Rotations.LookRotation(value); }
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>
    /// Directions use rotation only and keep their length; TransformVector also applies scale, and
    /// neither adds the position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// The local delta is rotated but not scaled, so moving by 1 covers one world unit even on an
    /// object scaled by 2.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about local axes (or world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion q = Rotations.Euler(eulerDegrees);
        // The right-hand quaternion acts first: q on the left turns about world axes, q on the
        // right about the object's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Rotations.AngleAxis(degrees, axis);
        // Swings the offset from the pivot and then turns the object by the same angle, so it
        // keeps the same side towards the point.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        Vector3 d = target - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left as
        // it is.
        if (d.LengthSquared() > 1e-12f) Rotation = Rotations.LookRotation(d, up);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Climbs from the new parent to its root; meeting this transform would mean a cycle, and
        // the recursive walks up and down the tree would not end.
        for (Transform? p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be parented to its own descendant");
        // The world pose must be read before the links change, since afterwards these getters
        // would compute it through the new parent.
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        _parent?._children.Remove(this);
        if (_parent == null) GameObject.SceneInternal?.RemoveRoot(GameObject);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            GameObject.MoveToScene(parent.GameObject.SceneInternal, asRoot: false);
        }
        else
        {
            // A detached object stays in its own scene as a root; without one it joins the scene
            // being built or else the active scene.
            GameObject.MoveToScene(GameObject.SceneInternal ?? GameObject.World.ActiveSceneForNewObjects, asRoot: true);
        }
        // When skipped, the local values are kept as they are, so the object jumps to the same
        // offset under its new parent.
        if (worldPositionStays)
        {
            _localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            // World scale is divided by the parent's per axis: 2 under a parent scaled by 4
            // becomes 0.5 locally.
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        GameObject.OnParentChanged();
    }

    /// <summary>
    /// Near-zero parent scale leaves the value undivided, which keeps infinities out of the local
    /// scale.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex()
        => _parent != null ? _parent._children.IndexOf(this) : GameObject.SceneInternal?.RootIndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            GameObject.SceneInternal?.SetRootIndex(GameObject, index);
            return;
        }
        // The index counts positions after removal. With three children, int.MaxValue is clamped
        // to 2, the end of the two that remain.
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        Version++;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of child names ("a/b/c"), including inactive ones.</summary>
    public Transform? Find(string path)
    {
        // Walked part by part without splitting: lookups run every frame in places.
        Transform current = this;
        ReadOnlySpan<char> rest = path;
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            // Empty parts are skipped, so "/a//b/" finds the same as "a/b", and an empty path
            // returns this transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // The first sibling with the name wins and there is no backtracking: a second "a" is
            // not searched if the first lacks "b".
            foreach (Transform c in current._children)
                if (part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search for a descendant with the given name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (Transform c in _children)
        {
            if (c.GameObject.Name == name) return c;
            Transform? r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Path of names from the root down to this transform, "root/a/b".</summary>
    public string GetPath() => _parent == null ? Name : _parent.GetPath() + "/" + Name;

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public IReadOnlyList<Transform> Children => _children;

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private void MarkDirty()
    {
        Version++;
        // Descendants of a dirty transform are dirty already, so repeated writes cost one bump
        // here instead of a walk through the subtree.
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Update()
    {
        if (!_dirty) return;
        Matrix4x4 local = LocalMatrix;
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
