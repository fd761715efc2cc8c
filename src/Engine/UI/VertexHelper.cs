using System.Numerics;
using Engine.Assets;

namespace Engine.UI;

/// <summary>Builds a graphic's mesh: vertices (position, colour, uv) and triangles, in the graphic's local space.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = [];
    private readonly List<int> _indices = [];

    public int CurrentVertCount => _vertices.Count;
    public int CurrentIndexCount => _indices.Count;
    public IReadOnlyList<UIVertex> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv) => _vertices.Add(new UIVertex(position, color, uv));

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    public UIVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, UIVertex vertex) => _vertices[index] = vertex;

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a quad from four corners given bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(ReadOnlySpan<UIVertex> corners)
    {
        var start = _vertices.Count;
        for (var i = 0; i < 4; i++) _vertices.Add(corners[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }
}

/// <summary>One vertex of a UI mesh.</summary>
public readonly record struct UIVertex(Vector3 Position, Color32 Color, Vector2 Uv);
