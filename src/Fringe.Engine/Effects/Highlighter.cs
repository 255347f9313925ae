using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Effects;

/// <summary>
/// A hint highlight for the renderers of an object and its children: while highlighted, each
/// renderer's material colour pulses toward the overlay colour between the minimum intensity and
/// full overlay, blended by <see cref="overlayBlending"/>. The outline is reserved (width 0 draws none).
/// </summary>
public sealed class Highlighter : Behaviour
{
    public bool highlighted;
    public float outline;
    public float overlay = 1f;
    public float overlayMinIntensity = 0.1f;
    public float overlayBlending = 0.82f;
    public Color overlayColor = Color.White;
    /// <summary>Pulses per second while highlighted.</summary>
    public float pulseRate = 1.2f;

    private Renderer[] _renderers = [];
    private Color[] _baseColors = [];
    private bool _applied;
    private float _phase;

    /// <summary>The overlay amount (0 to 1) applied this frame; 0 while not highlighted.</summary>
    public float CurrentOverlay { get; private set; }

    protected internal override void Start() => Collect();

    protected internal override void Update()
    {
        if (!highlighted)
        {
            if (_applied) Restore();
            return;
        }
        if (_renderers.Length == 0) Collect();
        _phase += Time.UnscaledDeltaTime * pulseRate;
        float wave = 0.5f - 0.5f * MathF.Cos(_phase * MathF.PI * 2f);
        CurrentOverlay = overlay * (overlayMinIntensity + (1f - overlayMinIntensity) * wave) * overlayBlending;
        for (int i = 0; i < _renderers.Length; i++)
        {
            Material? m = _renderers[i].SharedMaterial;
            if (m != null) m.Color = Color.Lerp(_baseColors[i], overlayColor, CurrentOverlay);
        }
        _applied = true;
    }

    protected internal override void OnDisable()
    {
        if (_applied) Restore();
    }

    private void Collect()
    {
        _renderers = GameObject.GetComponentsInChildren<Renderer>();
        _baseColors = new Color[_renderers.Length];
        for (int i = 0; i < _renderers.Length; i++) _baseColors[i] = _renderers[i].SharedMaterial?.Color ?? Color.White;
    }

    private void Restore()
    {
        for (int i = 0; i < _renderers.Length; i++)
            if (_renderers[i].SharedMaterial is { } m) m.Color = _baseColors[i];
        _applied = false;
        CurrentOverlay = 0f;
    }
}
