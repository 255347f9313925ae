namespace Fringe.Engine.Graphics;

/// <summary>Device-wide defaults made on first use and kept by the device: white/black textures, built-in shaders.</summary>
internal static class BuiltinResources
{
    public static Texture2D White => Solid("builtin:white", Mathematics.Color.White, "white");
    public static Texture2D Black => Solid("builtin:black", Mathematics.Color.Black, "black");
    public static Texture2D FlatNormal => Solid("builtin:normal", new Mathematics.Color(0.5f, 0.5f, 1f), "normal");

    /// <summary>A 1x1 depth texture at the far plane: sampling it says "not in shadow".</summary>
    public static DepthTexture NoShadow => GraphicsDevice.Require().Shared.Get("builtin:no-shadow", static () => new DepthTexture(1, 1));

    private static Texture2D Solid(string key, Mathematics.Color c, string name)
        => GraphicsDevice.Require().Shared.Get(key, (c, name), static s =>
        {
            var t = Texture2D.Solid(s.c);
            t.Name = s.name;
            return t;
        });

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
}
