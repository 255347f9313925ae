namespace Fringe.Engine.Graphics;

/// <summary>Device-wide defaults made on first use: white/black textures, built-in shaders.</summary>
internal static class BuiltinResources
{
    private static Texture2D? _white, _black, _normal;
    private static DepthTexture? _shadowDummy;

    public static Texture2D White => _white is { IsValid: true } ? _white : _white = Make(Mathematics.Color.White, "white");
    public static Texture2D Black => _black is { IsValid: true } ? _black : _black = Make(Mathematics.Color.Black, "black");
    public static Texture2D FlatNormal => _normal is { IsValid: true } ? _normal : _normal = Make(new Mathematics.Color(0.5f, 0.5f, 1f), "normal");

    /// <summary>A 1x1 depth texture at the far plane: sampling it says "not in shadow".</summary>
    public static DepthTexture NoShadow => _shadowDummy is { IsValid: true } ? _shadowDummy : _shadowDummy = new DepthTexture(1, 1);

    private static Texture2D Make(Mathematics.Color c, string name)
    {
        var t = Texture2D.Solid(c);
        t.Name = name;
        return t;
    }

    /// <summary>Makes every lazily made default now (tests take resource counts after this).</summary>
    public static void WarmUp()
    {
        _ = White;
        _ = Black;
        _ = FlatNormal;
        _ = NoShadow;
        _ = SkinningProgram.Shared;
        _ = BuiltinShaders.Get("Fringe/Lit");
        _ = BuiltinShaders.Get("Fringe/Unlit");
    }

    public static void ReleaseAll(GraphicsDevice device)
    {
        _white?.Release(); _white = null;
        _black?.Release(); _black = null;
        _normal?.Release(); _normal = null;
        _shadowDummy?.Release(); _shadowDummy = null;
        BuiltinShaders.ReleaseAll();
        SkinningProgram.Release();
    }
}
