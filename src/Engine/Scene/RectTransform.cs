using System.Numerics;
using Engine.Core;

namespace Engine.Scene;

/// <summary>
/// The transform of a UI element: a rectangle placed by anchors (fractions of the parent rectangle), a pivot,
/// a size delta and an anchored position (the pivot's offset from the anchor reference point).
/// Without a rectangle parent, the size is the size delta and the anchored position is the local position.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private float _z;

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>Bumped on every change of this rectangle or an ancestor's; lets graphics skip unchanged meshes.</summary>
    public int Version { get; private set; }

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; OnChanged(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; OnChanged(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; OnChanged(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; OnChanged(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; OnChanged(); } }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set { _anchoredPosition = new Vector2(value.X, value.Y); _z = value.Z; OnChanged(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - OffsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            OnChanged();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - OffsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            OnChanged();
        }
    }

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            if (Parent is RectTransform parent) return parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
            return _sizeDelta;
        }
    }

    public override Vector3 LocalPosition
    {
        get => new(AnchorReference() + _anchoredPosition, _z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            _z = value.Z;
            OnChanged();
        }
    }

    /// <summary>Sets the whole placement at once (copies and templates).</summary>
    internal void SetPlacement(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector3 anchoredPosition)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        _anchoredPosition = new Vector2(anchoredPosition.X, anchoredPosition.Y);
        _z = anchoredPosition.Z;
        OnChanged();
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = Parent is RectTransform parent ? parent.Size : Vector2.Zero;
        var i = (int)axis;
        var anchored = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        _sizeDelta = i == 0 ? _sizeDelta with { X = size - anchored } : _sizeDelta with { Y = size - anchored };
        OnChanged();
    }

    /// <summary>Fills <paramref name="corners"/> with the world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Converts a world point to this rectangle's local space (x, y only).</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        var p = InverseTransformPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    protected override void OnChanged()
    {
        Version++;
        foreach (var child in Children)
        {
            if (child is RectTransform rect) rect.OnChanged();
        }
    }

    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform parent) return Vector2.Zero;
        var parentRect = parent.Rect;
        var reference = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return parentRect.Min + parentRect.Size * reference;
    }
}
