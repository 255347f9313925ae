using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Game.Core;
using Fringe.Game.Hair;
using Fringe.Game.Level;
using Fringe.Game.Scenes;

namespace Fringe.Bench;

/// <summary>
/// How close the hair looks at each quality to a reference of the same frame: the hair demo and
/// level 1 (waiting for the first cut, so nothing depends on the screen's size) rendered at 540x960
/// at low, medium and high, and at high 4 x 4 supersampled (2160x3840, box-filtered down), each in a
/// process of its own with a fixed time step, so pose, wind and time are the same. Prints the SSIM
/// of each quality to the reference inside the hair's screen rectangle, and ends with the line
/// tools read: the quality the start-up measurement keeps here, and high, both over the two scenes.
/// "[--keep DIR]" also writes every picture there as PNG, for looking at side by side;
/// "[--references DIR]" keeps the references there and takes them from there when they exist (for
/// trying changes that leave high quality as it is); "[--only demo|level]" measures one scene;
/// "[--against DIR]" measures the pictures another build kept there (--keep) against this build's
/// references instead of rendering them; "[--quality low|medium|high]" measures one quality, over the
/// reference's hair rectangle (for quick before-and-after looks: compare such figures only with each other).
/// </summary>
internal static class HairLookBench
{
    private const int Width = 540, Height = 960, Super = 4;
    private static readonly (string Name, string Label, int Frames)[] Scenes = [("demo", "hair-demo", 75), ("level", "level 1", 200)];
    private static readonly HairQualityLevel[] Levels = [HairQualityLevel.Low, HairQualityLevel.Medium, HairQualityLevel.High];

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "render") return Render(args[1..]);
        string? keep = Option(args, "--keep"), references = Option(args, "--references"), only = Option(args, "--only");
        string? against = Option(args, "--against");
        HairQualityLevel? onlyLevel = HairQuality.TryParse(Option(args, "--quality"), out var ol) ? ol : null;
        if (keep != null) Directory.CreateDirectory(keep);
        if (references != null) Directory.CreateDirectory(references);
        string dir = Path.Combine(Path.GetTempPath(), "fringe-look-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            HairQualityLevel chosen = onlyLevel ?? DefaultLevel(dir);
            var sums = new double[Levels.Length];
            int measured = 0;
            foreach (var (scene, label, frames) in Scenes)
            {
                if (only != null && only != scene) continue;
                measured++;
                string kept = Path.Combine(references ?? dir, $"{scene}-high-{Super}.raw");
                var reference = references != null && File.Exists(kept) ? Read(kept) : Picture(references ?? dir, scene, "high", Super, frames, keep);
                byte[] refSmall = ImageSimilarity.Downsample(reference.Rgba, reference.W, reference.H, Super);
                if (keep != null) ImageCodec.WritePng(Path.Combine(keep, $"{scene}-reference.png"), refSmall, Width, Height);
                var line = new System.Text.StringBuilder($"{label} at {Width}x{Height} against high {Super}x{Super} supersampled:");
                (int X0, int Y0, int X1, int Y1) rect = (0, 0, Width, Height);
                if (onlyLevel != null)
                    rect = (reference.Rect.X0 / Super, reference.Rect.Y0 / Super, (reference.Rect.X1 + Super - 1) / Super, (reference.Rect.Y1 + Super - 1) / Super);
                for (int i = Levels.Length - 1; i >= 0; i--)
                {
                    if (onlyLevel != null && Levels[i] != onlyLevel) continue;
                    string name = HairQuality.Name(Levels[i]);
                    var p = against != null ? Kept(Path.Combine(against, $"{scene}-{name}.png"), reference.Rect) : Picture(dir, scene, name, 1, frames, keep);
                    if (Levels[i] == HairQualityLevel.High) rect = p.Rect; // full-resolution hair pixels
                    double s = ImageSimilarity.Ssim(p.Rgba, refSmall, Width, Height, rect.X0, rect.Y0, rect.X1, rect.Y1);
                    sums[i] += s;
                    line.Append($" {HairQuality.Name(Levels[i])} SSIM {s:F3}");
                }
                line.Append($" (hair rectangle {rect.X1 - rect.X0}x{rect.Y1 - rect.Y0})");
                Console.WriteLine(line);
            }
            double n = measured;
            Console.WriteLine($"  the start-up measurement keeps {HairQuality.Name(chosen)} here");
            Console.WriteLine($"hair look at {Width}x{Height}, default quality: SSIM {sums[(int)chosen] / n:F3}, high: SSIM {sums[(int)HairQualityLevel.High] / n:F3}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private readonly record struct Shot(byte[] Rgba, int W, int H, (int X0, int Y0, int X1, int Y1) Rect);

    /// <summary>One picture, from a child process so each starts from the same state.</summary>
    private static Shot Picture(string dir, string scene, string quality, int scale, int frames, string? keep)
    {
        string file = Path.Combine(dir, $"{scene}-{quality}-{scale}.raw");
        RunChild("render", scene, quality, scale.ToString(), frames.ToString(), file);
        Shot shot = Read(file);
        if (keep != null && scale == 1) ImageCodec.WritePng(Path.Combine(keep, $"{scene}-{quality}.png"), shot.Rgba, shot.W, shot.H);
        return shot;
    }

    /// <summary>A picture kept as PNG, with the reference's hair rectangle brought down to its size.</summary>
    private static Shot Kept(string png, (int X0, int Y0, int X1, int Y1) r)
    {
        byte[] rgba = ImageCodec.DecodeRgba(File.ReadAllBytes(png), out int w, out int h);
        return new Shot(rgba, w, h, (r.X0 / Super, r.Y0 / Super, (r.X1 + Super - 1) / Super, (r.Y1 + Super - 1) / Super));
    }

    private static Shot Read(string file)
    {
        using var r = new BinaryReader(File.OpenRead(file));
        int w = r.ReadInt32(), h = r.ReadInt32();
        var rect = (r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
        return new Shot(r.ReadBytes(w * h * 4), w, h, rect);
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The level the start-up measurement keeps on this machine, from the demo's first frames.</summary>
    private static HairQualityLevel DefaultLevel(string dir)
    {
        string file = Path.Combine(dir, "default.raw");
        RunChild("render", "demo", "default", "1", (3 * (HairQuality.ProbeSkip + HairQuality.ProbeFrames) + 2).ToString(), file);
        return HairQuality.TryParse(File.ReadAllText(file + ".level"), out var l) ? l : HairQualityLevel.Low;
    }

    private static void RunChild(params string[] args) => BenchGpu.RunChild(null, ["hair-look", .. args]);

    /// <summary>"render demo|level low|medium|high|default SCALE FRAMES FILE": the last of FRAMES frames, raw.</summary>
    private static int Render(string[] args)
    {
        string scene = args[0];
        HairQualityLevel? level = HairQuality.TryParse(args[1], out var l) ? l : null;
        int scale = int.Parse(args[2]), frames = int.Parse(args[3]);
        string file = args[4];
        int w = Width * scale, h = Height * scale;
        var (host, device) = BenchGpu.Open(w, h);
        using var hostLease = host;
        using var deviceLease = device;
        string data = Path.Combine(Path.GetTempPath(), "fringe-look-data-" + Guid.NewGuid().ToString("N"));
        using (var world = new World(data, seed: 1))
        {
            Screen.Width = w;
            Screen.Height = h;
            GameScenes.RegisterAll(world);
            if (scene == "level")
            {
                GameStart.Boot(world);
                world.GetService<GameSession>().StrandHair = true;
                LevelsData.CurrentLevel = 1;
            }
            world.GetService<HairQuality>().Override = level;
            world.LoadScene(scene == "level" ? GameFlow.Game : HairClientScene.Name);
            for (int i = 0; i < frames; i++) world.Step(1f / 60f);
            device.Gl.Finish();
            var pixels = new byte[w * h * 4];
            device.Gl.BindFramebuffer(Silk.NET.OpenGL.FramebufferTarget.ReadFramebuffer, 0);
            device.ReadPixels(0, 0, w, h, pixels);
            var (x0, y0, x1, y1) = HairRect(world.GetService<FrelmRaster>(), world.GetService<HairQuality>().Level, w, h);
            using (var o = new BinaryWriter(File.Create(file)))
            {
                o.Write(w); o.Write(h);
                o.Write(x0); o.Write(y0); o.Write(x1); o.Write(y1);
                o.Write(pixels);
            }
            File.WriteAllText(file + ".level", HairQuality.Name(world.GetService<HairQuality>().Level));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>The viewport pixels the last camera's hair pixels cover (any coverage at all), as x0, y0, x1, y1.</summary>
    private static (int, int, int, int) HairRect(FrelmRaster raster, HairQualityLevel level, int w, int h)
    {
        if (raster.Pixels is not { IsValid: true } buffer) return (0, 0, w, h);
        int k = HairQuality.DownscaleFor(level);
        int hw = (w + k - 1) / k, hh = (h + k - 1) / k;
        var words = new uint[buffer.Count];
        buffer.GetData(words);
        int x0 = hw, y0 = hh, x1 = 0, y1 = 0;
        for (int y = 0; y < hh; y++)
        for (int x = 0; x < hw; x++)
        {
            if (words[(y * hw + x) * FrelmRaster.HairPixelUints + FrelmRaster.DensityWord] == 0) continue;
            x0 = Math.Min(x0, x); y0 = Math.Min(y0, y);
            x1 = Math.Max(x1, x + 1); y1 = Math.Max(y1, y + 1);
        }
        return x1 > x0 ? (x0 * k, y0 * k, Math.Min(x1 * k, w), Math.Min(y1 * k, h)) : (0, 0, w, h);
    }
}
