using System.Diagnostics;
using Fringe.Engine.Core;

namespace Fringe.Engine.Tests.Core;

/// <summary>Content folders as an installer, a packer or a user leaves them: special files are refused, never waited on.</summary>
public class ContentFileFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fringe-content-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    public sealed class Asset
    {
        public int value;
    }

    private void MakeSpecial(string kind, string name)
    {
        string path = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "pipe":
                using (var mkfifo = Process.Start("mkfifo", [path]))
                    Assert.True(mkfifo.WaitForExit(10_000) && mkfifo.ExitCode == 0, "mkfifo failed");
                break;
            case "device":
                File.CreateSymbolicLink(path, "/dev/zero"); // a read of it never ends
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
        }
    }

    // Each load runs apart, with a bound: a loader that opens a pipe waits for a writer for ever.
    private static T Bounded<T>(Func<T> load)
    {
        Task<T> run = Task.Run(load);
        Assert.True(run.Wait(TimeSpan.FromSeconds(20)), "the loader waited on a special file");
        return run.Result;
    }

    [Theory]
    [InlineData("pipe", "is a named pipe")]
    [InlineData("device", "is a device")]
    [InlineData("folder", "is a folder")]
    public void ASpecialFileInTheContentFolderIsRefusedAndNamed(string kind, string fault)
    {
        MakeSpecial(kind, "hair/set.hair");
        MakeSpecial(kind, "Broken.json");
        File.WriteAllText(Path.Combine(_dir, "Asset.json"), "{\"value\": 3}");
        using var t = new TestWorld(contentRoot: _dir);
        ResourceLoader content = t.World.Resources;

        Assert.Null(Bounded(() => content.LoadBytes("hair/set.hair")));
        Assert.Null(Bounded(() => content.LoadText("hair/set.hair")));
        Assert.Null(Bounded(() => content.Load<Asset>("Broken")));
        // A special file beside the real assets does not stop the rest from loading.
        Asset only = Assert.Single(Bounded(() => content.LoadAll<Asset>()));
        Assert.Equal(3, only.value);

        string said = string.Join("\n", t.Log.Lines);
        Assert.Contains($"'{Path.Combine(_dir, "hair", "set.hair")}' {fault}", said);
        Assert.Contains($"'{Path.Combine(_dir, "Broken.json")}' {fault}", said);
    }
}
