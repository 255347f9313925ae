/*
 * Maps a name on the command line to a benchmark's entry point and turns that benchmark's result
 * into the exit code of the process. The table pairs each name with a delegate and the text shown
 * for it in the listing, so a new entry needs no change to Main. Names match without regard to
 * case. LevelFrameBench passes the name "level-frame" to the child process it starts, so renaming
 * that key means changing it there too.
 */
namespace Fringe.Bench;

/// <summary>Runs one benchmark by name: <c>dotnet run -c Release --project bench/Fringe.Bench -- NAME [args]</c>.</summary>
public static class Program
{
    // One entry per benchmark; each file adds its own line here.
    private static readonly Dictionary<string, (Func<string[], int> Run, string About)> Benches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["physics"] = (_ => { PhysicsBench.Run(); return 0; }, "ray casts against a 20,000-triangle mesh collider, hierarchy against brute force"),
        ["dispatch"] = (DispatchBench.Run, "what one compute dispatch costs by itself, with and without its barrier"),
        ["frame"] = (FrameBench.Run, "[frames] frame time of the built-in showcase scene against an empty frame (offscreen GPU)"),
        ["hair-parse"] = (HairSetParseBench.Run, "parsing a hair set of one million records against a plain copy"),
        ["hair-sort"] = (HairSortBench.Run, "card sort time per element at three sizes against a GPU copy"),
        ["level-hair"] = (LevelHairBench.Run, "hair preparation of every level variant, first play and cached, against the 300 ms budget"),
        ["hair-edit"] = (HairEditBench.Run, "one brush step of every mode over 40,000 records against a GPU copy; fixed against sized dispatch; planting and density"),
        ["level-frame"] = (LevelFrameBench.Run, "[frames] autoplay of level 1 at 540x960: median and worst frame, with and without strand hair, bytes per frame; with hair on 8 llvmpipe threads"),
        ["shop"] = (ShopBench.Run, "[minutes] [--types] three minutes (or N) of shop time at top speed and top upgrades: frame time against an empty frame, bytes per frame, objects and GPU resources at start and end, customers served per minute"),
        ["startup"] = (StartupBench.Run, "[runs] [EXE] launch to first frame and to first playable frame: dotnet run, the built program and, given its executable, a published build"),
        ["soak"] = (SoakBench.Run, "[rounds] [levels] | cycle [rounds]: the game plays ten levels and the shop in between, three times; GPU objects, managed heap and live objects at the first round's shop and the last"),
        ["hair-look"] = (HairLookBench.Run, "[--keep DIR] SSIM of the hair at each quality against a 4x4 supersampled reference of the same frame, hair-demo and level 1 at 540x960"),
        ["screens"] = (ScreensBench.Run, "[dir] [frames] every README scene at 540x960, 1080x1920 and 1280x720 as PNG pictures in one folder, to look at side by side"),
        ["hair-frame"] = (HairFrameBench.Run, "[frames | demo [frames] [quality] [profile [overlapped]]] per-frame hair pass at 2,000, 10,000 and 40,000 records against the GL floor; geometry kernel against a GPU copy; hair-demo frame times, also on 8 llvmpipe threads"),
    };

    /// <summary>
    /// Exceptions from a benchmark are not caught here. A benchmark's own code passes through
    /// unchanged: "screens" gives 1 when a picture failed.
    /// </summary>
    public static int Main(string[] args)
    {
        // The length test must come first, since args[0] does not exist on an empty command line.
        if (args.Length == 0 || !Benches.TryGetValue(args[0], out var bench))
        {
            Console.WriteLine("Fringe benchmarks: dotnet run -c Release --project bench/Fringe.Bench -- NAME");
            foreach (var (name, (_, about)) in Benches) Console.WriteLine($"  {name,-12} {about}");
            // A bare call is a request for the list and succeeds; an unknown name gives 2, so a
            // script notices a typo.
            return args.Length == 0 ? 0 : 2;
        }
        // The name is cut off, so benchmarks read their own arguments from index 0: "level-frame
        // 300 high" hands over "300" and "high". A name alone hands over an empty array, and the
        // defaults apply.
        return bench.Run(args[1..]);
    }
}
