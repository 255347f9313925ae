/*
 * Gives FrelmManager hair sets that are too large, too short, extreme in their values or not
 * regular files, and checks that each is refused with a FRELM log line or corrected before it is
 * drawn. Sets arrive as a RawDataAsset in memory or, through FromDataFolder, as a file under the
 * world's data path. A component added disabled loads when the test calls InitLoadHairSet, while
 * an enabled one loads as it is added. Tests that create buffers take a HairGpu lease before the
 * world, and the later ones read guides, strands and cards back.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Game.Hair;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Tests.Hair;

/// <summary>Hair sets as a user's disk, a crash or a hostile file leaves them: refused with a line, or drawn sound.</summary>
public class HairSetFaultTests
{
    /// <summary>A set whose layer headers claim these counts, its records all zero.</summary>
    private static byte[] Claimed(params (int Type, int Records)[] layers)
    {
        // The set has one header, then each layer a header and its records, which are as large as
        // a header, 64 bytes. Claimed((1, 3)) makes 64 * (1 + 1 + 3) = 320 bytes. The sum is taken
        // in long, as large record counts would overflow an int.
        long size = FrelmMath.HeaderSize;
        foreach (var l in layers) size += FrelmMath.HeaderSize * (1L + l.Records);
        var bytes = new byte[size];
        // The set's header starts with the format number and then the layer count; a layer's
        // header starts with its record count and then its type, all little-endian.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(0), FrelmMath.HairSetFormat);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)layers.Length);
        long at = FrelmMath.HeaderSize;
        foreach (var l in layers)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan((int)at), (uint)l.Records);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan((int)at + 4), l.Type);
            at += FrelmMath.HeaderSize * (1L + l.Records);
        }
        return bytes;
    }

    private static FrelmManager FromDataFolder(string name) => new GameObject("hair").AddComponent<FrelmManager>(f =>
    {
        // Disabled, so that the set loads once, when the test calls InitLoadHairSet, and the log
        // lines and exceptions belong to that call.
        f.Enabled = false;
        f.pathToSave = name;
        f.saveToDataFolder = true;
    });

    private static string Lines(TestWorld t) => string.Join("\n", t.Log.Lines);

    // ------------------------------------------------------------------ size

    public static TheoryData<string, string> TooLargeForTheDevice => new()
    {
        { "strand state past the largest buffer", "strand" },
        { "card vertices past the largest buffer", "card" },
        { "more records than a frame draws", "frame" },
    };

    /// <summary>
    /// Each case aims at one limit: the buffer for a layer's strand state, the buffer for card
    /// vertices, or the records of a whole frame. The headers agree with the length of the data, so
    /// the set is refused for its size and not as damaged.
    /// </summary>
    [Theory]
    [Trait("Needs", "Gpu")]
    [MemberData(nameof(TooLargeForTheDevice))]
    public void LargeButWellFormedSetsAreRejectedBeforeAnythingIsAllocated(string label, string kind)
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        long max = gpu.Device.MaxStorageBlockBytes;
        Assert.True(max > 0, "the device reports no storage buffer size");
        // max / stride records still fit, so one more is the smallest count that does not. The Min
        // comes before the cast, as a device may report more than an int can count.
        int strandPast = (int)Math.Min(max / StrandStateStride + 1, int.MaxValue);
        int cardPast = (int)Math.Min(max / (CardVerticesPerRecord * CardVertexStride) + 1, int.MaxValue);
        // The largest layer that fits its own buffer, held to a quarter of MaxRecords so that the
        // frame case needs several layers. MaxRecords / underStrand + 1 of them sum to more than
        // MaxRecords: with exact quarters, five layers hold 1.25 times the limit.
        int underStrand = (int)Math.Min(max / StrandStateStride, HairSetLimits.MaxRecords / 4);
        (byte[] set, string said) = kind switch
        {
            "strand" when strandPast <= HairSetLimits.MaxRecords => (Claimed((1, strandPast)), $"layer 0 holds {strandPast} strand records"),
            "card" when cardPast <= HairSetLimits.MaxRecords => (Claimed((3, cardPast)), $"its {cardPast} card records"),
            "frame" => (Claimed(Enumerable.Repeat((1, underStrand), HairSetLimits.MaxRecords / underStrand + 1).ToArray()), "one frame draws at most"),
            // A device whose buffers outgrow the frame limit meets that one first.
            _ => (Claimed((kind == "card" ? 3 : 1, HairSetLimits.MaxRecords + 1)), "one frame draws at most"),
        };
        // Any buffer still held for the refused set would raise this count.
        int before = gpu.Device.TotalResourceCount;
        GameObject hair = HairScene.StaticHost();
        var f = hair.AddComponent<FrelmManager>(m => m.frelmAsset = new RawDataAsset("big", set));
        Assert.True(t.Log.Contains("FRELM: hair set 'big' rejected: ") && t.Log.Contains(said), $"{label}:\n{Lines(t)}");
        Assert.Empty(f.hairBuffer);
        Assert.Empty(f.mat);
        Assert.Equal(before, gpu.Device.TotalResourceCount);
        // A component left without buffers must still get through a frame.
        t.Step();
    }

    /// <summary>
    /// Lists filled in memory do not pass through the loader's checks, so CreateBuffers has to
    /// measure them itself. A small set is loaded first to show that the same component does get
    /// buffers when its layer fits.
    /// </summary>
    [Fact]
    [Trait("Needs", "Gpu")]
    public void LayersBuiltInMemoryPastTheLargestBufferGetNoBuffers()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        // Goes one record past whichever limit comes first, the largest buffer or the records of a
        // frame.
        int past = (int)Math.Min(gpu.Device.MaxStorageBlockBytes / StrandStateStride + 1, HairSetLimits.MaxRecords + 1);
        var f = HairScene.Add(HairScene.StaticHost(), (HairSets.Layer(1), HairSets.Records(3)));
        Assert.NotNull(f.hairBufferToShader[0]);
        f.ClearBuffers();
        // Counted after ClearBuffers, so that the small set's buffers are not in the baseline.
        int before = gpu.Device.TotalResourceCount;
        f.hairBuffer[0] = new List<hairStruct>(new hairStruct[past]);
        f.CreateBuffers();
        // The line names the game object, 'hair', and not the asset, 'test-set'.
        Assert.True(t.Log.Contains("FRELM: hair set of 'hair' rejected: "), Lines(t));
        Assert.Empty(f.mat);
        Assert.Equal(before, gpu.Device.TotalResourceCount);
        t.Step();
    }

    /// <summary>
    /// The loader has to decide from the headers and the file's length. 3 GiB do not fit in one
    /// byte array, so reading the whole file first would fail for both files, the good one
    /// included.
    /// </summary>
    [Fact]
    public void AFileIsMeasuredFromItsHeadersBeforeItIsRead()
    {
        using var t = new TestWorld();
        const long Gigabytes3 = 3L << 30;
        // Sparse files: gigabytes long, nothing on the disk.
        string claims = Path.Combine(t.DataPath, "claims.frelm");
        using (var fs = new FileStream(claims, FileMode.Create))
        {
            fs.SetLength(Gigabytes3);
            // The first 64 bytes are the set's header, announcing one layer. The layer header
            // written next claims (3 GiB - 128) / 64 = 50331646 records, exactly what the length
            // holds, so the file is refused for its count and not for being cut short.
            fs.Write(Claimed((1, 0))[..64]);
            var layer = new byte[64];
            BinaryPrimitives.WriteUInt32LittleEndian(layer, (uint)((Gigabytes3 - 128) / 64));
            BinaryPrimitives.WriteInt32LittleEndian(layer.AsSpan(4), 1);
            fs.Write(layer);
        }
        string trailing = Path.Combine(t.DataPath, "trailing.frelm");
        using (var fs = new FileStream(trailing, FileMode.Create))
        {
            fs.Write(HairSets.Bytes((HairSets.Layer(1, "kept"), HairSets.Records(6))));
            // Extends the file far behind a complete set of six records.
            fs.SetLength(Gigabytes3);
        }

        FrelmManager a = FromDataFolder("claims.frelm");
        a.InitLoadHairSet();
        Assert.Empty(a.hairBuffer);
        Assert.True(t.Log.Contains($"FRELM: hair set '{claims}' rejected: with layer 0 it holds {(Gigabytes3 - 128) / 64} records"), Lines(t));

        // Bytes past the last layer are not part of the set, however many there are.
        FrelmManager b = FromDataFolder("trailing.frelm");
        b.InitLoadHairSet();
        Assert.Equal(6, Assert.Single(b.hairBuffer).Count);
        Assert.Equal("kept", b.layerPropertisList[0].name);
    }

    [Fact]
    public void TemporaryFilesOfInterruptedHairSetSavesAreRemovedWhenTheSetLoads()
    {
        using var t = new TestWorld();
        string folder = Path.Combine(t.DataPath, "hair");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "set.frelm"), HairSets.Bytes((HairSets.Layer(1), HairSets.Records(2))));
        // A leftover has the set's own file name followed by a number and .tmp, in the same
        // folder. Loading must delete it and still read the set itself.
        string stale = Path.Combine(folder, "set.frelm.3999999.tmp");
        File.WriteAllBytes(stale, new byte[4096]);
        FrelmManager f = FromDataFolder("hair/set.frelm");
        f.InitLoadHairSet();
        Assert.Single(f.hairBuffer);
        Assert.False(File.Exists(stale));
    }

    // ------------------------------------------------------------------ what the path names

    public static TheoryData<string, string, string> NotARegularFile => new()
    {
        { "named pipe", "pipe.frelm", "is a named pipe" },
        { "device", "zero.frelm", "is a device" },
        { "folder", "dir.frelm", "is a folder" },
        { "NUL in the name", "a\0b.frelm", "is not a file name inside the data folder" },
        { "line break in the name", "a\nb.frelm", "is not a file name inside the data folder" },
    };

    /// <summary>
    /// Opening a pipe that has no writer blocks, and reading /dev/zero never ends, so the kind of
    /// file must be checked before it is read. The load runs on its own task with ten seconds to
    /// finish, which turns a hang into a failed test.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotARegularFile))]
    public async Task PathsThatAreNotRegularFilesAreRefusedWithALineAndNeverWaitedOn(string label, string name, string said)
    {
        using var t = new TestWorld();
        string path = Path.Combine(t.DataPath, name);
        if (label == "named pipe")
        {
            using var mkfifo = Process.Start("mkfifo", [path]);
            Assert.True(mkfifo.WaitForExit(10_000) && mkfifo.ExitCode == 0, "mkfifo failed");
        }
        else if (label == "device") File.CreateSymbolicLink(path, "/dev/zero");
        else if (label == "folder") Directory.CreateDirectory(path);
        FrelmManager f = FromDataFolder(name);
        Task load = Task.Run(f.InitLoadHairSet);
        Assert.True(await Task.WhenAny(load, Task.Delay(10_000)) == load, $"{label}: loading blocked");
        // WhenAny does not rethrow, so awaiting the finished task brings out an exception thrown
        // by the load.
        await load;
        Assert.Empty(f.hairBuffer);
        Assert.Contains(t.Log.Lines, l => l.StartsWith("FRELM: ", StringComparison.Ordinal) && l.Contains(said));
        // Two of the refused names contain these characters, and a message that copied such a name
        // raw would split or garble its log line.
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains('\0') || l.Contains('\n'));
    }

    /// <summary>
    /// An asset with no bytes and one with 4, both short of the 64-byte header, get the same line
    /// with their own length in it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void AnAssetTooSmallToHoldAHeaderSaysSo(int length)
    {
        using var t = new TestWorld();
        var f = new GameObject("hair").AddComponent<FrelmManager>(m =>
        {
            m.Enabled = false;
            m.frelmAsset = new RawDataAsset("tiny", new byte[length]);
        });
        f.InitLoadHairSet();
        Assert.Empty(f.hairBuffer);
        Assert.True(t.Log.Contains($"FRELM: hair asset 'tiny' is only {length} bytes; no hair loaded"), Lines(t));
    }

    // ------------------------------------------------------------------ values

    public static TheoryData<string, float, float> ExtremeValues => new()
    {
        { "hairWidth", -0.3f, 0f },
        { "hairWidth", 1e30f, 10f },
        { "hairTaper", -float.MaxValue, 0f },
        { "hairMaxLength", float.MaxValue, 100f },
        { "hairStiffness", -5f, 0f },
        { "gravity", float.MaxValue, 0.1f },
        { "gravity", -float.MaxValue, -0.1f },
        { "gloss", 7f, 1f },
    };

    /// <summary>
    /// Each row gives a field, a value outside its range and the limit it must be brought to.
    /// hairWidth and gravity are tried at both ends, so width must end in 0 to 10 and gravity in
    /// -0.1 to 0.1.
    /// </summary>
    [Theory]
    [MemberData(nameof(ExtremeValues))]
    public void FiniteButExtremeLayerValuesAreBroughtIntoTheirRangeAndNamed(string field, float value, float kept)
    {
        using var t = new TestWorld();
        layerPropertis layer = Set(HairSets.Layer(1, "top"), field, value);
        var f = new GameObject("hair").AddComponent<FrelmManager>(m =>
        {
            m.Enabled = false;
            m.frelmAsset = new RawDataAsset("set", HairSets.Bytes((HairSets.Layer(0), HairSets.Records(2)), (layer, HairSets.Records(2))));
        });
        f.InitLoadHairSet();
        // Comparing the whole layer shows that only the one field changed; the next check shows
        // that the other layer was left alone.
        Assert.Equal(Set(layer, field, kept), f.layerPropertisList[1]);
        Assert.Equal(HairSets.Layer(0), f.layerPropertisList[0]);
        string line = Assert.Single(t.Log.Lines);
        // The line reports the value as it was stored, not the corrected one, in round-trip form
        // and the invariant culture, so the text does not depend on the machine's locale.
        Assert.StartsWith($"FRELM: hair set 'set' layer 1 'top' has {field} {value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}", line);
    }

    private static layerPropertis Set(layerPropertis p, string field, float v)
    {
        switch (field)
        {
            case "hairWidth": p.hairWidth = v; break;
            case "hairTaper": p.hairTaper = v; break;
            case "hairMaxLength": p.hairMaxLength = v; break;
            case "hairStiffness": p.hairStiffness = v; break;
            case "gravity": p.gravity = v; break;
            // The row called gloss lands here: the log calls the value gloss, while the layer
            // keeps it in parameter1.
            default: p.parameter1 = v; break;
        }
        return p;
    }

    [Fact]
    [Trait("Needs", "Gpu")]
    public void ExtremeLayerValuesLeaveEveryStrandAndCardFinite()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, -1);
        cam.Transform.LookAt(Vector3.Zero);
        // The same extremes go into a type 1 layer of strands and a type 3 layer of cards, so both
        // ways of building geometry run on them.
        layerPropertis Extreme(int type) => HairSets.Layer(type) with
        {
            hairWidth = -1000f, hairTaper = -float.MaxValue, hairMaxLength = float.MaxValue,
            hairStiffness = -float.MaxValue, gravity = float.MaxValue, parameter1 = float.MaxValue,
        };
        var f = HairScene.Add(HairScene.StaticHost(), (Extreme(1), Records(10)), (Extreme(3), Records(5)));
        t.Step(3);
        float[] guides = HairScene.Read<float>(f.vertexBufferOutCompute!);
        Assert.All(guides, g => Assert.True(float.IsFinite(g)));
        float[] strands = HairScene.Read<float>(f.hairOutBuffer[0]!);
        // A type 1 record has 4 strands of 8 points, read here as 32 points of 9 values. The four
        // words after them are skipped, as integers are stored among them.
        for (int r = 0; r < 10; r++)
            for (int k = 0; k < 32; k++)
                for (int c = 0; c < 9; c++)
                    Assert.True(float.IsFinite(strands[r * 292 + k * 9 + c]), $"record {r} point {k} value {c}: {strands[r * 292 + k * 9 + c]}");
        // Value 6 of a point is its width, which the layer width of -1000 must not turn negative.
        for (int r = 0; r < 10; r++)
            for (int k = 0; k < 32; k++) Assert.InRange(strands[r * 292 + k * 9 + 6], 0f, 0.1f); // widths
        float[] cards = HairScene.Read<float>(f.hairVtxOutBuffer!);
        for (int v = 0; v < cards.Length / 12; v++)
            for (int c = 0; c < 11; c++) // float 11 holds colour bits
                Assert.True(float.IsFinite(cards[v * 12 + c]), $"card vertex {v} value {c}: {cards[v * 12 + c]}");
    }

    // ------------------------------------------------------------------ roots

    /// <summary>Records on the host's first triangle with their roots where HairSets.Records would not put them.</summary>
    private static List<hairStruct> Records(int count)
    {
        // Uses the same plane as StaticHost's default mesh, so the three vertex indices are valid
        // there and the records share one triangle. A change to that plane has to be made in both
        // places.
        var list = HairSets.Records(count);
        int[] tri = PrimitiveMeshes.Plane(1f, 4).GetTriangles(0);
        for (int i = 0; i < list.Count; i++)
        {
            hairStruct h = list[i];
            (h.v1, h.v2, h.v3) = ((uint)tri[0], (uint)tri[1], (uint)tri[2]);
            // 0.5 is the strand length, long enough that the record does not count as removed; 0.2
            // and 0.3 are the weights of its first root.
            h.f4 = FrelmMath.VectorPackedToFloat(0.5f, 0.2f, 0.3f);
            list[i] = h;
        }
        return list;
    }

    // Codes of the packed weights: x 16 bits (0..1), y 8 bits (0..1), z 8 bits ((code - 1) / 253, so
    // code 0 is below 0 and 255 past 1). Medium records keep roots 0..3 in f4.yz, f5.xy, f5.z f6.x, f6.yz.
    private static uint Pack(uint x, uint y, uint z) => x | (y << 16) | (z << 24);

    /// <summary>
    /// With the codes above, Pack(32768, 51, 77) gives length 0.5 and weights 51 / 255 = 0.2 and 76
    /// / 253 = 0.3, leaving 0.5 for the first corner. Codes 200 and 80 give 0.78 + 0.31, so the
    /// first corner would get about -0.1. Code 0 in z gives -1 / 253, about -0.004.
    /// </summary>
    public static TheoryData<string, uint, uint, uint> RootWeights => new()
    {
        { "on the triangle", Pack(32768, 51, 77), Pack(13107, 76, 52), Pack(26214, 51, 101) },
        { "summing to 2", Pack(32768, 255, 255), Pack(65535, 255, 255), Pack(65535, 255, 255) },
        { "one below 0", Pack(32768, 255, 0), Pack(65535, 0, 0), Pack(0, 255, 0) },
        { "summing just past 1", Pack(32768, 200, 80), Pack(52428, 128, 180), Pack(45874, 128, 200) },
    };

    /// <summary>
    /// Stored weights may lie outside the triangle, but the roots built from them must not. The
    /// test writes the packed bits directly, reads each root's position back and recovers its
    /// weights with Barycentric.
    /// </summary>
    [Theory]
    [Trait("Needs", "Gpu")]
    [MemberData(nameof(RootWeights))]
    public void EveryRootStaysOnItsTriangleWhateverItsStoredWeights(string label, uint f4, uint f5, uint f6)
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        t.World.GetService<HairQuality>().BuildEveryStrand = true; // every strand is read back
        var records = Records(3);
        for (int i = 0; i < records.Count; i++)
        {
            hairStruct h = records[i];
            (h.f4, h.f5, h.f6) = (f4, f5, f6);
            records[i] = h;
        }
        var f = HairScene.Add(HairScene.StaticHost(), (HairSets.Layer(1), records));
        t.Step();
        // The host has no transform of its own, so mesh positions can be compared directly with
        // the built ones.
        Vector3 a = f.vertexBuffer![records[0].v1].pos, b = f.vertexBuffer[records[0].v2].pos, c = f.vertexBuffer[records[0].v3].pos;
        float[] state = HairScene.Read<float>(f.hairOutBuffer[0]!);
        for (int r = 0; r < records.Count; r++)
        {
            Assert.Equal(1u, BitConverter.SingleToUInt32Bits(state[r * 292 + 290]));
            for (int s = 0; s < 4; s++)
            {
                // Root s is the first point of strand s, and each strand takes 8 points of 9
                // floats.
                int at = r * 292 + s * 8 * 9;
                var root = new Vector3(state[at], state[at + 1], state[at + 2]);
                Vector3 w = Barycentric(root, a, b, c);
                // Weights that are not below 0 and sum to 1 mean inside the triangle or on its
                // edge; 1e-4 allows for rounding. A NaN makes the comparisons false and so fails
                // as well.
                Assert.True(w.X >= -1e-4f && w.Y >= -1e-4f && w.Z >= -1e-4f && MathF.Abs(w.X + w.Y + w.Z - 1f) < 1e-4f,
                    $"{label}: record {r} root {s} at {root} has weights {w} on ({a}, {b}, {c})");
            }
        }
        if (label == "on the triangle")
        {
            // Weights already on the triangle are used exactly as stored.
            var root0 = new Vector3(state[0], state[1], state[2]);
            Vector3 stored = FrelmMath.UnpackVectorFromFloat(f4);
            // The stored y weighs the second corner and z the third, and the first gets what is
            // left.
            Vector3 expected = (1f - stored.Y - stored.Z) * a + stored.Y * b + stored.Z * c;
            Assert.True(Vector3.Distance(expected, root0) < 1e-5f, $"{root0} instead of {expected}");
        }
    }

    private static Vector3 Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Solves p - a = wb * v0 + wc * v1 by least squares through the dot products. The triangle
        // must have an area, as den is 0 when v0 and v1 are parallel.
        Vector3 v0 = b - a, v1 = c - a, v2 = p - a;
        float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
        float den = d00 * d11 - d01 * d01;
        float wb = (d11 * d20 - d01 * d21) / den, wc = (d00 * d21 - d01 * d20) / den;
        // Off the plane counts as off the triangle.
        Vector3 onPlane = a + wb * v0 + wc * v1;
        float off = Vector3.Distance(onPlane, p);
        // Takes 100 times the distance from the plane off each weight, so the sum drops by 300
        // times that distance. A root 0.00001 off the plane sums to 0.997 and fails the caller's
        // check.
        return new Vector3(1f - wb - wc, wb, wc) - new Vector3(off * 100f);
    }
}
