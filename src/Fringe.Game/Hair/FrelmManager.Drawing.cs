using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Hair;

public sealed partial class FrelmManager
{
    /// <summary>Longest reach of a strand past its layer's maximum length (curl, frizz, clumping), as a factor.</summary>
    internal const float StrandReach = 1.2f;

    /// <summary>
    /// World bounds of the hair: the host mesh's (posed) bounds grown by the longest layer's
    /// length. Culling, the shadow map's fit and the rasteriser's screen rectangle follow them.
    /// </summary>
    internal void UpdateHairBounds()
    {
        Bounds host;
        if (skinnedRenderer != null && !skinnedRenderer.IsDestroyed) host = skinnedRenderer.Bounds;
        else if (mesh != null && meshTransform != null && !meshTransform.IsDestroyed) host = mesh.Bounds.Transformed(meshTransform.LocalToWorldMatrix);
        else host = new Bounds(Transform.Position, Vector3.Zero);
        float longest = 0f;
        for (int i = 0; i < layerPropertisList.Count; i++) longest = MathF.Max(longest, layerPropertisList[i].hairMaxLength);
        float reach = longest * ScaleSum * 0.01f * StrandReach;
        host.Expand(reach * 2f);
        m_meshBound = host;
    }

    /// <summary>Strand layer <paramref name="i"/>, its strand state just built: to the rasteriser, or as GL triangles.</summary>
    private void DrawStrandLayer(int i, layerPropertis props, in HairDetail detail)
    {
        GraphicsBuffer state = hairOutBuffer[i]!;
        int count = Math.Min(hairBuffer[i].Count, state.Count);
        if (UsesTriangles)
        {
            Material m = mat[i];
            m.SetBuffer(HAIR_OUT_BUFFER, state);
            m.SetFloat(GlossId, props.parameter1);
            Draw.MeshInstancedProcedural(hmesh!, props.type, m, m_meshBound, count,
                castShadows: !disableShadowcasting, receiveShadows: true, layer: 0);
            return;
        }
        _raster ??= GameObject.World.GetService<FrelmRaster>();
        var spec = new Vector4(FrelmMath.UnpackVectorFromFloat(props.parameter0), 1f);
        _raster.Submit(state, hairBufferToShader[i]!, vertexBufferOutCompute!, count, props.type, detail, spec, props.parameter1, m_meshBound);
    }

    /// <summary>Shape layer <paramref name="i"/>'s cards, just written from card slot <paramref name="first"/>, to the rasteriser.</summary>
    private void DrawCardLayer(int i, layerPropertis props, int first, int count, in HairDetail detail)
    {
        if (hairVtxOutBuffer is not { IsValid: true }) return;
        _raster ??= GameObject.World.GetService<FrelmRaster>();
        var spec = new Vector4(FrelmMath.UnpackVectorFromFloat(props.parameter0), 1f);
        _raster.SubmitCards(hairVtxOutBuffer, first, count, hairTexture, detail, spec, props.parameter1, m_meshBound);
    }

    private HairQuality Quality => _quality ??= GameObject.World.GetService<HairQuality>();

    /// <summary>Frames every strand is built for after a screen brush last asked (it reads the points of all).</summary>
    internal const int FullGeometryFrames = 30;

    // Frame up to which geometry builds every strand, and whether the last build did.
    private long _fullGeometryUntil = long.MinValue;
    private bool _lastGeometryFull = true;

    /// <summary>
    /// A screen brush is about to read the strands' points: every strand is built for a while from
    /// now on, and false is returned while the last build left some out (the stroke waits a frame).
    /// </summary>
    /// <summary>Builds every strand (not only the drawn share) for the next <paramref name="frames"/>
    /// frames, for whatever reads the strands as they hang (the clippers, the requested look's trim).</summary>
    public void BuildEveryStrandFor(int frames)
        => _fullGeometryUntil = Math.Max(_fullGeometryUntil, GameObject.World.Time.FrameCount + Math.Max(frames, 0));

    /// <summary>Every strand was built last frame.</summary>
    public bool EveryStrandBuilt => _lastGeometryFull;

    private bool ScreenBrushReady()
    {
        _fullGeometryUntil = GameObject.World.Time.FrameCount + FullGeometryFrames;
        return _lastGeometryFull;
    }

    /// <summary>Strand and card layers go through GL triangles (the quality's switch) instead of the rasteriser.</summary>
    private bool UsesTriangles => Quality.UseTriangles;

    /// <summary>About how many pixels the hair's bounds span on the drawing camera's screen.</summary>
    private float PixelsAcross()
    {
        Camera? cam = currentCamera;
        if (cam == null || cam.IsDestroyed) return float.MaxValue;
        float distance = Vector3.Dot(m_meshBound.Center - cam.Transform.Position, cam.Transform.Forward);
        if (distance <= cam.NearClipPlane) return float.MaxValue;
        float size = m_meshBound.Extents.Length() * 2f;
        return size / distance * cam.ProjectionMatrix.M22 * cam.PixelHeight * 0.5f;
    }
}
