using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Effects;

/// <summary>
/// Outline and overlay highlight for the meshes under its object: while <see cref="highlighted"/>
/// the surfaces blend toward <see cref="overlayColor"/> with a slow pulse between
/// <see cref="overlayMinIntensity"/> and full, and an outline traces their silhouettes. The
/// renderers get their own material copies on first use, so shared materials stay plain.
/// </summary>
public sealed class MeshHighlighter : Behaviour
{
    public static readonly int HighlightColorId = Shader.PropertyToID("_HighlightColor");
    public static readonly int OutlineColorId = Shader.PropertyToID("_OutlineColor");

    /// <summary>Keyword that compiles the overlay and outline into a material's shader, on while they show.</summary>
    public const string Keyword = "HIGHLIGHT";

    public bool highlighted;
    /// <summary>Outline strength, 0 (none) to 1.</summary>
    public float outline;
    public Color outlineColor = Color.White;
    /// <summary>Overlay strength, 0 (none) to 1.</summary>
    public float overlay = 1f;
    /// <summary>Lowest point of the overlay's pulse, 0 to 1.</summary>
    public float overlayMinIntensity = 0.1f;
    /// <summary>How far a full-intensity overlay covers the surface, 0 to 1.</summary>
    public float overlayBlending = 0.82f;
    public Color overlayColor = Color.White;
    /// <summary>Pulses per second of real time.</summary>
    public float pulseRate = 0.8f;

    private readonly List<Material> _materials = new();
    private bool _collected;
    private bool _shown;

    /// <summary>Current overlay amount (0 when off), as sent to the shader.</summary>
    public float CurrentOverlay { get; private set; }

    protected internal override void Start()
    {
        foreach (Renderer r in GetComponentsInChildren<Renderer>(includeInactive: true)) EffectMaterials.WarmVariants(r, Keyword);
    }

    protected internal override void LateUpdate()
    {
        if (!highlighted)
        {
            if (_shown) Send(0f, 0f);
            return;
        }
        EnsureMaterials();
        float wave = 0.5f + 0.5f * MathF.Sin(Time.UnscaledTime * pulseRate * MathF.Tau);
        float intensity = MathX.Lerp(MathX.Clamp01(overlayMinIntensity), 1f, wave);
        Send(MathX.Clamp01(overlay) * MathX.Clamp01(overlayBlending) * intensity, MathX.Clamp01(outline));
    }

    protected internal override void OnDisable()
    {
        if (_shown) Send(0f, 0f);
    }

    /// <summary>Takes the renderers under the object again (after meshes were added or swapped).</summary>
    public void Refresh()
    {
        _collected = false;
        _materials.Clear();
    }

    private void Send(float overlayAmount, float outlineAmount)
    {
        CurrentOverlay = overlayAmount;
        _shown = overlayAmount > 0f || outlineAmount > 0f;
        var hc = overlayColor with { A = overlayAmount };
        var oc = outlineColor with { A = outlineAmount };
        for (int i = 0; i < _materials.Count; i++)
        {
            _materials[i].SetColor(HighlightColorId, hc);
            _materials[i].SetColor(OutlineColorId, oc);
            _materials[i].SetKeyword(Keyword, _shown);
        }
    }

    private void EnsureMaterials()
    {
        if (_collected) return;
        _collected = true;
        foreach (Renderer r in GetComponentsInChildren<Renderer>(includeInactive: true))
            _materials.AddRange(EffectMaterials.OwnCopies(r));
    }
}
