using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Something drawn on a canvas: a colour, a texture and a mesh rebuilt when dirty. Subclasses fill the mesh
/// in <see cref="OnPopulateMesh"/>; mesh effects on the same object (<see cref="IMeshModifier"/>) then
/// rewrite it in component order.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    private readonly VertexHelper _mesh = new();
    private bool _dirty = true;
    private int _rectVersion = -1;

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The texture the mesh's uvs refer to, or null for plain colour.</summary>
    public virtual Texture2D? MainTexture => null;

    public void SetVerticesDirty() => _dirty = true;

    public void SetAllDirty() => _dirty = true;

    /// <summary>The mesh in local space, rebuilt first when this graphic or its rectangle changed.</summary>
    public VertexHelper GetMesh()
    {
        if (_dirty || _rectVersion != RectTransform.Version)
        {
            _dirty = false;
            _rectVersion = RectTransform.Version;
            _mesh.Clear();
            OnPopulateMesh(_mesh);
            foreach (var c in SceneObject.Components)
            {
                if (c is IMeshModifier modifier && c is Behaviour { Enabled: true }) modifier.ModifyMesh(_mesh);
            }
        }
        return _mesh;
    }

    /// <summary>Fills the mesh; the default is a quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        AddRectQuad(vh, r, new Rect(0, 0, 1, 1), Color.ToColor32());
    }

    protected static void AddRectQuad(VertexHelper vh, Rect r, Rect uv, Color32 color)
    {
        Span<UIVertex> corners =
        [
            new(new Vector3(r.XMin, r.YMin, 0), color, new Vector2(uv.XMin, uv.YMin)),
            new(new Vector3(r.XMin, r.YMax, 0), color, new Vector2(uv.XMin, uv.YMax)),
            new(new Vector3(r.XMax, r.YMax, 0), color, new Vector2(uv.XMax, uv.YMax)),
            new(new Vector3(r.XMax, r.YMin, 0), color, new Vector2(uv.XMax, uv.YMin)),
        ];
        vh.AddQuad(corners);
    }

    /// <summary>True when the world point falls on this graphic's rectangle.</summary>
    public virtual bool Raycast(Vector2 worldPoint) => RectTransform.Rect.Contains(RectTransform.WorldToLocal(worldPoint));

    /// <summary>Alpha of the enclosing canvas groups multiplied together.</summary>
    public float InheritedAlpha() => CanvasGroupEffect.Of(Transform).Alpha;

    // Sealed: a new mesh on enabling is the base class's work, which an override could skip.
    protected internal sealed override void OnEnable() => SetVerticesDirty();

    protected internal override void OnCloned(Component source, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        base.OnCloned(source, map);
        SetAllDirty();
    }
}

/// <summary>A component that rewrites the mesh of the graphic on its object after every rebuild.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
