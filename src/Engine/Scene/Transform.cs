/*
 * Stores position, rotation and scale relative to the parent and works out world values on demand
 * by walking up the parent chain, so moving a parent needs no update of stored values below it.
 * Setters turn a world value into a local one, store it, then call OnChanged, the hook for
 * subclasses. SetParent keeps the parent link, the parent's child list and the scene's root list
 * in step, then has the scene object recompute its active state.
 */
using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the ordered children.
/// Every scene object has exactly one, created with the object.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// The matrix and world position read this property rather than the field, so an override
    /// changes them too.
    /// </summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; OnChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); OnChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; OnChanged(); }
    }

    /// <summary>Rotation as Euler angles in degrees (x, y, z), applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>Local-to-world matrix (row vectors: point * matrix).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // Row vectors apply the left factor first: with scale 2 and position (1, 0, 0), the
            // point (1, 0, 0) becomes (2, 0, 0), then (3, 0, 0).
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                        Matrix4x4.CreateTranslation(LocalPosition);
            return _parent is null ? local : local * _parent.LocalToWorldMatrix;
        }
    }

    /// <summary>
    /// A matrix without an inverse, such as one with a zero scale axis, gives the identity instead.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorldMatrix);
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>
    /// Multiplies per axis and ignores rotation: (2, 1, 1) over (1, 3, 1) is (2, 3, 1) however
    /// either is turned.
    /// </summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        // Checked before any link changes, so a throw leaves the tree as it was.
        for (var p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("a transform cannot be parented under itself");
        }

        // Must be read while the old parent is still linked.
        var world = worldPositionStays ? LocalToWorldMatrix : default;
        var scene = SceneObject.Scene;
        if (_parent is not null) _parent._children.Remove(this);
        else scene?.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else scene?.AddRoot(SceneObject);

        if (worldPositionStays)
        {
            var parentInverse = parent?.WorldToLocalMatrix ?? Matrix4x4.Identity;
            // If the matrix cannot be decomposed, the old local values stay and now apply under
            // the new parent.
            if (Matrix4x4.Decompose(world * parentInverse, out var scale, out var rotation, out var translation))
            {
                // Scale and rotation go straight to their fields so that OnChanged, run by the
                // position setter, sees all three updated.
                _localScale = scale;
                _localRotation = rotation;
                LocalPosition = translation;
            }
        }

        OnParentChanged();
        // Reads the new parent, so it has to follow the relinking.
        SceneObject.OnHierarchyChanged();
    }

    /// <summary>
    /// Roots use their place among the scene's roots, or 0 once detached from a scene.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? SceneObject.Scene?.RootIndex(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        // The count is taken after the removal: among three children, int.MaxValue clamps to 2,
        // the last place.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        OnChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name, or by a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        // Follows the first live match at each level without backtracking, so for "a/b" a second
        // child named "a" is not searched.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (!child.IsDestroyed && child.SceneObject.Name == part) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform ancestor)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, ancestor)) return true;
        }
        return false;
    }

    /// <summary>Called when this transform or one of its ancestors moved; UI rectangles dirty their layout here.</summary>
    protected virtual void OnChanged() { }

    protected virtual void OnParentChanged() => OnChanged();

    private static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler (yaw about y, pitch about x, roll about z).
        var sinPitch = 2 * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine past 1, where Asin would return NaN.
        float pitch = MathF.Abs(sinPitch) >= 1 ? MathF.CopySign(MathF.PI / 2, sinPitch) : MathF.Asin(sinPitch);
        var yaw = MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.X * q.X + q.Y * q.Y));
        var roll = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.X * q.X + q.Z * q.Z));
        // Negative angles move up a full turn: -90 reads as 270.
        static float Deg(float r) { var d = r * 180f / MathF.PI; return d < 0 ? d + 360f : d; }
        // Asin limits pitch to a quarter turn either way, so angles may read back differently from
        // how they were set: (120, 0, 0) returns about (60, 180, 180), the same rotation.
        return new Vector3(Deg(pitch), Deg(yaw), Deg(roll));
    }

    private static Quaternion FromEuler(Vector3 degrees)
    {
        const float r = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * r, degrees.X * r, degrees.Z * r);
    }
}
