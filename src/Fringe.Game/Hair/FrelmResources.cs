using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Hair;

/// <summary>
/// The hair engine's programs, shaders, materials and default texture by resource name
/// ("FrelmBase/FrelmSkinning", ...). GLSL files ship beside the game in Hair/Kernels; each is
/// compiled once per device, kept by it (<see cref="GraphicsDevice.Shared"/>) and shared: callers
/// that bind per component take an Instantiate copy.
/// </summary>
public static class FrelmResources
{
    public const string StrandShaderName = "FrelmBase/FrelmStrand";
    public const string CardShaderName = "FrelmBase/FrelmCard";
    public const string DefaultTextureName = "FrelmBase/FrelmHairDefault";
    public const string BrushPreviewShaderName = "FrelmBase/FrelmBrushPreview";

    private static readonly int PreviewKindId = Shader.PropertyToID("_Kind");
    private static Material? _strandMaterial, _cardMaterial;

    /// <summary>Folder holding the GLSL files.</summary>
    public static string KernelFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Hair", "Kernels");

    /// <summary>A compute program by resource name ("FrelmBase/FrelmBitonicSort"), compiled on first use.</summary>
    public static ComputeShader LoadCompute(string name)
    {
        return GraphicsDevice.Require().Shared.Get(name, name, static n =>
        {
            ComputeShader cs = ComputeShader.Load(FileOf(n, ".comp"));
            cs.Name = n;
            return cs;
        });
    }

    public static Shader LoadShader(string name)
    {
        return GraphicsDevice.Require().Shared.Get(name, name, static n => Shader.Load(FileOf(n, ".glsl")));
    }

    /// <summary>The strand material every strand layer copies.</summary>
    public static Material StrandMaterial
    {
        get
        {
            return _strandMaterial is { } m && m.Shader.IsValid ? m : _strandMaterial = new Material(Shader.Find("Fringe/Unlit")!) { Name = "FrelmStrand" };
        }
    }

    /// <summary>The card material all shape layers of a component share one copy of.</summary>
    public static Material CardMaterial
    {
        get
        {
            return _cardMaterial is { } m && m.Shader.IsValid ? m : _cardMaterial = new Material(LoadShader(CardShaderName)) { Name = "FrelmCard" };
        }
    }

    /// <summary>A new brush-preview material for <see cref="FrelmManager.handBrushMat"/> (a soft palm) or
    /// <see cref="FrelmManager.scissorsBrushMat"/> (crossed blades); the brush sets its "_screenRatio".
    /// Drawn with a unit plane at <see cref="FrelmManager.handBrushPos"/>.</summary>
    public static Material BrushPreviewMaterial(bool scissors, Color colour)
    {
        var m = new Material(LoadShader(BrushPreviewShaderName)) { Name = scissors ? "FrelmScissorsPreview" : "FrelmHandPreview", Color = colour };
        m.SetFloat(PreviewKindId, scissors ? 1f : 0f);
        return m;
    }

    /// <summary>The card texture used when a component sets none: soft vertical strands.</summary>
    public static Texture2D DefaultTexture
    {
        get
        {
            return GraphicsDevice.Require().Shared.Get(DefaultTextureName, static () =>
            {
                Texture2D t = HairTextureGenerator.Strands(128, 256, seed: 7);
                t.Name = DefaultTextureName;
                return t;
            });
        }
    }

    private static string FileOf(string name, string extension)
    {
        int slash = name.LastIndexOf('/');
        string file = Path.Combine(KernelFolder, name[(slash + 1)..] + extension);
        if (!File.Exists(file)) throw new FileNotFoundException($"hair resource '{name}' has no file '{file}'", file);
        return file;
    }
}
