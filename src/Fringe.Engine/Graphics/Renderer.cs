using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Graphics;

/// <summary>Base of components that draw a mesh with one material per submesh.</summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _materials = [];
    private Material?[]? _instances;

    protected Renderer()
    {
        CastShadows = true;
        ReceiveShadows = true;
    }

    public bool CastShadows;
    public bool ReceiveShadows;

    /// <summary>The first shared material.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
            if (_instances is { Length: > 0 }) _instances[0] = null;
        }
    }

    public Material?[] SharedMaterials
    {
        get => _materials;
        set
        {
            _materials = value ?? [];
            _instances = null;
        }
    }

    /// <summary>This renderer's own copy of the first material, made on first access.</summary>
    public Material? Material
    {
        get
        {
            if (_materials.Length == 0 || _materials[0] == null) return null;
            _instances ??= new Material?[_materials.Length];
            if (_instances.Length < _materials.Length) Array.Resize(ref _instances, _materials.Length);
            if (_instances[0] == null)
            {
                _instances[0] = new Material(_materials[0]!);
                _materials[0] = _instances[0];
            }
            return _instances[0];
        }
        set => SharedMaterial = value;
    }

    /// <summary>World-space bounds of what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    public int Layer => GameObject.Layer;

    /// <summary>Adds this renderer's draws (one per submesh with a material).</summary>
    internal abstract void Collect(RenderSystem rs, List<DrawItem> items);

    protected internal override void OnEnable() => GameObject.World.GetService<RenderSystem>().AddRenderer(this);

    protected internal override void OnDisable()
    {
        if (GameObject.World.TryGetService<RenderSystem>(out var rs)) rs?.RemoveRenderer(this);
    }
}
