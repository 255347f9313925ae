using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Graphics;

/// <summary>
/// A directional key light shining along its transform's +z. The first enabled light is the key
/// light of every camera; it may cast one shadow map over the shadow casters near the main camera.
/// </summary>
public sealed class Light : Behaviour
{
    public Light()
    {
        Color = Color.White;
        Intensity = 1f;
        Shadows = true;
        ShadowStrength = 0.8f;
        ShadowResolution = 2048;
        ShadowBias = 0.002f;
        ShadowNormalBias = 0.01f;
        ShadowDistance = 20f;
    }

    public Color Color;
    public float Intensity;
    public bool Shadows;
    /// <summary>0 (no darkening) to 1 (only ambient in shadow).</summary>
    public float ShadowStrength;
    public int ShadowResolution;
    /// <summary>Depth bias in shadow-map units (0 to 1 over the light's depth range).</summary>
    public float ShadowBias;
    /// <summary>World units a receiving point moves along its normal before the lookup.</summary>
    public float ShadowNormalBias;
    /// <summary>Casters further than this from the main camera do not shape the shadow map.</summary>
    public float ShadowDistance;

    protected internal override void OnEnable() => GameObject.World.GetService<RenderSystem>().AddLight(this);

    protected internal override void OnDisable()
    {
        if (GameObject.World.TryGetService<RenderSystem>(out var rs)) rs?.RemoveLight(this);
    }
}
