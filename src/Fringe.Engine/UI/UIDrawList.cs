using System.Numerics;

namespace Fringe.Engine.UI;

/// <summary>
/// The frame's user-interface triangles in draw order, split into commands where the texture or
/// the clip changes. Arrays grow and are then reused, so a steady frame allocates nothing.
/// </summary>
public sealed class UIDrawList
{
    private UIVertex[] _vertices = new UIVertex[1024];
    private uint[] _indices = new uint[1536];
    private readonly List<UIDrawCommand> _commands = new(64);
    private UITexture? _texture;
    private UIRect? _clip;
    private int _commandStart;

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<uint> Indices => _indices.AsSpan(0, IndexCount);
    public IReadOnlyList<UIDrawCommand> Commands => _commands;
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    /// <summary>The clip rectangle (screen pixels) for what is added next; null for none.</summary>
    public UIRect? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            Flush();
            _clip = value;
        }
    }

    public void Clear()
    {
        VertexCount = IndexCount = 0;
        _commands.Clear();
        _texture = null;
        _clip = null;
        _commandStart = 0;
    }

    /// <summary>Starts geometry sampling <paramref name="texture"/>; returns the index of the next vertex.</summary>
    public int Begin(UITexture texture, int vertices, int indices)
    {
        if (!ReferenceEquals(texture, _texture))
        {
            Flush();
            _texture = texture;
        }
        Grow(ref _vertices, VertexCount + vertices);
        Grow(ref _indices, IndexCount + indices);
        return VertexCount;
    }

    public void Vertex(Vector2 position, Vector2 uv, uint color)
    {
        if (VertexCount == _vertices.Length) Grow(ref _vertices, VertexCount + 1);
        _vertices[VertexCount++] = new UIVertex(position, uv, color);
    }

    public void Triangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) Grow(ref _indices, IndexCount + 3);
        _indices[IndexCount++] = (uint)a;
        _indices[IndexCount++] = (uint)b;
        _indices[IndexCount++] = (uint)c;
    }

    /// <summary>A quad from four corners (bottom-left, top-left, top-right, bottom-right) and their texture coordinates.</summary>
    public void Quad(UITexture texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, uint color)
    {
        int v = Begin(texture, 4, 6);
        Vertex(bl, uvBl, color);
        Vertex(tl, uvTl, color);
        Vertex(tr, uvTr, color);
        Vertex(br, uvBr, color);
        Triangle(v, v + 1, v + 2);
        Triangle(v, v + 2, v + 3);
    }

    /// <summary>Closes the open command; done by the pass before drawing.</summary>
    public void Flush()
    {
        if (_texture != null && IndexCount > _commandStart)
            _commands.Add(new UIDrawCommand(_texture, _clip, _commandStart, IndexCount - _commandStart));
        _commandStart = IndexCount;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}
