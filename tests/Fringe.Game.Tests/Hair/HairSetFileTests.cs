/*
 * Checks that a hair set survives the trip from component lists to file bytes and back, and that
 * refused names, cut files and tiny assets leave no layers loaded. Each test first opens a
 * TestWorld, which supplies the data folder and the captured log, then makes components with
 * Disabled. Fill gives a component its layers, EditorSaveHairAsset writes them and InitLoadHairSet
 * reads them. The round-trip tests load into a second component, so nothing can pass between the
 * two except through the file.
 */
using System.Buffers.Binary;
using Fringe.Engine.Core;
using Fringe.Game.Hair;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Tests.Hair;

/// <summary>Loading and saving hair sets through the component, without graphics buffers.</summary>
public class HairSetFileTests
{
    /// <summary>
    /// The component stays disabled, so the tests call save and load by hand. Two calls with the
    /// same path name the same file, which is how one component reads what another wrote.
    /// </summary>
    private static FrelmManager Disabled(string path = "hair/set.frelm", bool toDataFolder = true)
        => new GameObject("hair").AddComponent<FrelmManager>(f =>
        {
            f.Enabled = false;
            f.pathToSave = path;
            f.saveToDataFolder = toDataFolder;
        });

    /// <summary>
    /// Gives three layers of 3, 2 and 5 records with seeds 1, 2 and 3, so a swapped layer shows in
    /// its count and its values. The two lists pair up by index, and layerCount must match them.
    /// The last layer has type 3 at index 2, so mixing up type and index shows too.
    /// </summary>
    private static void Fill(FrelmManager f)
    {
        f.layerPropertisList = new() { HairSets.Layer(0, "short"), HairSets.Layer(1, "mid"), HairSets.Layer(3, "cardlayer9") };
        f.hairBuffer = new() { HairSets.Records(3, 1), HairSets.Records(2, 2), HairSets.Records(5, 3) };
        f.layerCount = 3;
    }

    [Fact]
    public void Saved_set_loads_back_with_names_and_records()
    {
        using var t = new TestWorld();
        FrelmManager f = Disabled();
        Fill(f);
        // An index of -1 matches no layer, so all three are written.
        f.EditorSaveHairAsset(isNew: true, layerNumToDelete: -1);
        Assert.Equal(3, f.layerCount);

        FrelmManager g = Disabled();
        g.InitLoadHairSet();
        Assert.Equal(3, g.hairBuffer.Count);
        for (int i = 0; i < 3; i++) Assert.Equal(f.hairBuffer[i], g.hairBuffer[i]);
        // Names are cut to eight characters in the file: "cardlayer9" comes back as "cardlaye".
        Assert.Equal(new[] { "short", "mid", "cardlaye" }, g.layerPropertisList.Select(p => p.name));
        // Loading also gives each layer its own texture list, holding one default entry.
        Assert.Equal(3, g.hairTexturesUv.Count);
        Assert.Equal(UvSetListWrapper.Default, Assert.Single(g.hairTexturesUv[2].hairTexturesUvs));
    }

    [Fact]
    public void Deleting_a_layer_writes_the_others()
    {
        using var t = new TestWorld();
        FrelmManager f = Disabled();
        Fill(f);
        f.EditorSaveHairAsset(isNew: true, layerNumToDelete: 1);
        Assert.Equal(2, f.layerCount);
        // The deleted layer leaves the lists too, so a second save writes the same two layers.
        Assert.Equal(2, f.hairBuffer.Count);
        // The argument is a list index, not a type: removing index 1 leaves types 0 and 3.
        Assert.Equal(new[] { 0, 3 }, f.layerPropertisList.Select(p => p.type));
        // The bytes are read before the second save overwrites them, so the comparison covers two
        // separate writes.
        byte[] first = File.ReadAllBytes(Path.Combine(t.DataPath, "hair", "set.frelm"));
        f.EditorSaveHairAsset(isNew: true, layerNumToDelete: -1);
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(t.DataPath, "hair", "set.frelm")));

        byte[] file = File.ReadAllBytes(Path.Combine(t.DataPath, "hair", "set.frelm"));
        // The layer count is a little-endian 32-bit number at byte 4 of the file.
        Assert.Equal(2u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4)));
        FrelmManager g = Disabled();
        g.InitLoadHairSet();
        Assert.Equal(new[] { 0, 3 }, g.layerPropertisList.Select(p => p.type));
        // Index 1 is now the former third layer, with 5 records, so its records moved down
        // together with its properties.
        Assert.Equal(f.hairBuffer[1], g.hairBuffer[1]);
    }

    [Fact]
    public void A_layer_to_delete_past_the_end_keeps_the_header_count_true()
    {
        using var t = new TestWorld();
        FrelmManager f = Disabled();
        Fill(f);
        // Index 7 is past the three layers, so nothing is removed and the count must not drop. A
        // header saying 2 would make the load below lose a layer.
        f.EditorSaveHairAsset(isNew: true, layerNumToDelete: 7);
        Assert.Equal(3, f.layerCount);
        FrelmManager g = Disabled();
        g.InitLoadHairSet();
        Assert.Equal(3, g.hairBuffer.Count);
    }

    [Fact]
    public void Saving_without_the_data_folder_flag_writes_nothing()
    {
        using var t = new TestWorld();
        FrelmManager f = Disabled(toDataFolder: false);
        Fill(f);
        f.EditorSaveHairAsset(isNew: true, layerNumToDelete: -1);
        // The path is hair/set.frelm, so a write would have had to create this folder.
        Assert.False(Directory.Exists(Path.Combine(t.DataPath, "hair")));
    }

    /// <summary>
    /// A name can leave the folder from the middle as well: a/../../b enters a, returns to the data
    /// folder, then climbs to its parent.
    /// </summary>
    [Theory]
    [InlineData("../outside.frelm")]
    [InlineData("/tmp/abs.frelm")]
    [InlineData("a/../../b")]
    [InlineData("")]
    public void Names_that_leave_the_data_folder_are_refused(string name)
    {
        using var t = new TestWorld();
        FrelmManager f = Disabled(name);
        Fill(f);
        f.EditorSaveHairAsset(isNew: true, layerNumToDelete: -1);
        // Checked before the load, so the message must come from the save.
        Assert.True(t.Log.Contains("is not a file name inside the data folder"));
        // Fill left three layers in this component, so the empty list shows that a refused load
        // clears what was held before.
        f.InitLoadHairSet();
        Assert.Empty(f.hairBuffer);
    }

    [Fact]
    public void A_missing_file_logs_the_error_and_holds_no_layers()
    {
        using var t = new TestWorld();
        FrelmManager f = Disabled("nothing-here.frelm");
        f.InitLoadHairSet();
        Assert.Empty(f.hairBuffer);
        Assert.True(t.Log.Contains("nothing-here.frelm"));
    }

    [Fact]
    public void A_lying_file_is_rejected_with_its_name_and_fault()
    {
        using var t = new TestWorld();
        byte[] bytes = HairSets.Bytes((HairSets.Layer(1), HairSets.Records(4)));
        string path = Path.Combine(t.DataPath, "liar.frelm");
        // Dropping the last 64 bytes leaves the layer header claiming 4 records that the file no
        // longer holds in full.
        File.WriteAllBytes(path, bytes[..^64]);
        FrelmManager f = Disabled("liar.frelm");
        f.InitLoadHairSet();
        Assert.Empty(f.hairBuffer);
        Assert.Empty(f.layerPropertisList);
        // For a file the message quotes the full path; for an asset, as in the tiny-asset test, it
        // quotes the asset's name.
        Assert.True(t.Log.Contains($"FRELM: hair set '{path}' rejected: layer 0 claims 4 records"));
    }

    [Theory]
    [InlineData(4, 0)]  // an asset of 4 bytes or less holds nothing
    [InlineData(5, 1)]  // past that it is parsed, and refused as too short
    public void Tiny_assets_hold_no_layers(int length, int errors)
    {
        using var t = new TestWorld();
        FrelmManager f = Disabled(toDataFolder: false);
        f.frelmAsset = new RawDataAsset("tiny", new byte[length]);
        f.InitLoadHairSet();
        Assert.Empty(f.hairBuffer);
        // Counts only rejections at error level, so the 4-byte case must give no such message and
        // the 5-byte case exactly one.
        Assert.Equal(errors, t.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("'tiny' rejected")));
    }

    [Fact]
    public void A_file_of_32_bytes_holds_no_layers()
    {
        using var t = new TestWorld();
        byte[] bytes = new byte[32];
        // The header claims one layer, but the file ends at 32 bytes and none may be loaded from
        // it.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), 1);
        File.WriteAllBytes(Path.Combine(t.DataPath, "small.frelm"), bytes);
        FrelmManager f = Disabled("small.frelm");
        f.InitLoadHairSet();
        Assert.Empty(f.hairBuffer);
    }

    [Fact]
    public void An_asset_loads_its_layers()
    {
        using var t = new TestWorld();
        FrelmManager f = Disabled(toDataFolder: false);
        f.frelmAsset = new RawDataAsset("set", HairSets.Bytes((HairSets.Layer(2, "long"), HairSets.Records(6))));
        f.InitLoadHairSet();
        Assert.Equal(6, Assert.Single(f.hairBuffer).Count);
        Assert.Equal("long", f.layerPropertisList[0].name);
        // HairSets.Layer leaves parameter2 unset, so it must come back as zero and not pick up a
        // neighbouring field.
        Assert.Equal(0f, f.layerPropertisList[0].parameter2);
    }
}
