/*
 * Checks the binary format of hair sets and the small numeric helpers around it. Vectors are
 * packed into 32 bits and back, the template index lists are checked for shape, and sets built by
 * HairSets are parsed by ConvertBytesArrayToHairBuffer. A set is a 64-byte header followed, layer
 * by layer, by a 64-byte layer header and its 64-byte records. The parser appends to the lists it
 * is given, and must refuse a faulty set before touching them.
 */
using System.Buffers.Binary;
using System.Numerics;
using Fringe.Game.Hair;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Tests.Hair;

public class FrelmMathTests
{
    /// <summary>
    /// From the low end the word holds x in 16 bits, y in 8 and z in 8. The z codes run from 1 to
    /// 254 only, so z = 0 gives 0x01 and z = 1 gives 0xFE. For 0.5, y is 127.5 and becomes 0x80,
    /// and z is 1 + 126.5 = 127.5 and becomes 0x80 too.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0x01000000u)]
    [InlineData(1f, 1f, 1f, 0xFEFFFFFFu)]
    [InlineData(0.5f, 0.5f, 1f, 0xFE808000u)]
    [InlineData(0.5f, 0.5f, 0f, 0x01808000u)]
    [InlineData(0.5f, 1f, 0.5f, 0x80FF8000u)]
    [InlineData(0f, 0f, 1f, 0xFE000000u)]
    public void Packs_the_documented_values(float x, float y, float z, uint expected)
        => Assert.Equal(expected, FrelmMath.VectorPackedToFloat(x, y, z));

    [Fact]
    public void Unpacks_with_z_offset_by_one_code()
    {
        // Here z comes back as (0xFE - 1) / 253 = 1, undoing the offset made when packing.
        Vector3 v = FrelmMath.UnpackVectorFromFloat(0xFE808000u);
        Assert.Equal(32768f / 65535f, v.X);
        Assert.Equal(128f / 255f, v.Y);
        Assert.Equal(1f, v.Z);
    }

    [Fact]
    public void Pack_then_unpack_stays_within_one_code()
    {
        // A fixed seed repeats the same vectors on each run, so a failure can be reproduced.
        var rng = new Random(3);
        for (int i = 0; i < 1000; i++)
        {
            var v = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            Vector3 back = FrelmMath.UnpackVectorFromFloat(FrelmMath.VectorPackedToFloat(v));
            // Rounding may be off by half a step: x has 65535 steps, y 255, and z 253 because of
            // its narrower code range. The small addends allow for float error.
            Assert.InRange(MathF.Abs(back.X - v.X), 0f, 0.5f / 65535f + 1e-7f);
            Assert.InRange(MathF.Abs(back.Y - v.Y), 0f, 0.5f / 255f + 1e-6f);
            Assert.InRange(MathF.Abs(back.Z - v.Z), 0f, 0.5f / 253f + 1e-6f);
        }
    }

    /// <summary>
    /// A strip of p pairs has p - 1 quads of 6 indices: 8 * 3 * 6 = 144, 4 * 7 * 6 = 168 and 1 * 31
    /// * 6 = 186. Strips times pairs times 2 is 64 in each row.
    /// </summary>
    [Theory]
    [InlineData(0, 144, 8, 4)]
    [InlineData(1, 168, 4, 8)]
    [InlineData(2, 186, 1, 32)]
    public void Template_strips_cover_all_64_vertices(int list, int length, int strips, int pairs)
    {
        int[] idx = list switch { 0 => FrelmMath.indcsShort, 1 => FrelmMath.indcsMedium, _ => FrelmMath.indcsLong };
        Assert.Equal(length, idx.Length);
        Assert.Equal(Enumerable.Range(0, 64), idx.Distinct().Order());
        // First strip's first quad, and the first triangle of the last strip.
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, idx[..6]);
        // For the short list this is 7 * 4 * 2 = 56, the first vertex of the eighth strip.
        int lastStart = (strips - 1) * pairs * 2;
        Assert.Equal(new[] { lastStart, lastStart + 1, lastStart + 2 }, idx[^((pairs - 1) * 6)..][..3]);
        // Each read returns a new array, so a caller that changes its copy cannot spoil the table
        // for others.
        Assert.NotSame(FrelmMath.indcsShort, FrelmMath.indcsShort);
    }

    [Fact]
    public void A_three_layer_set_round_trips_with_names()
    {
        // The names are shorter than, equal to and longer than the eight characters that are
        // stored.
        var props = new[] { HairSets.Layer(0, "top"), HairSets.Layer(1, "exactly8"), HairSets.Layer(5, "cards-and-more") };
        var recs = new[] { HairSets.Records(3, 1), HairSets.Records(0, 2), HairSets.Records(7, 3) };
        byte[] bytes = HairSets.Bytes((props[0], recs[0]), (props[1], recs[1]), (props[2], recs[2]));
        // One file header, three layer headers and ten records, 64 bytes each: 896.
        Assert.Equal((3 + 10) * 64 + 64, bytes.Length);
        Assert.Equal(10002u, BinaryPrimitives.ReadUInt32LittleEndian(bytes));

        var layers = new List<List<hairStruct>>();
        var read = new List<layerPropertis>();
        FrelmMath.ConvertBytesArrayToHairBuffer(bytes, layers, read);

        Assert.Equal(3, layers.Count);
        for (int i = 0; i < 3; i++) Assert.Equal(recs[i], layers[i]);
        Assert.Equal(new[] { "top", "exactly8", "cards-an" }, read.Select(p => p.name));
        // The expected name is cut to eight characters as in the file, so the whole properties can
        // be compared.
        props[2].name = "cards-an";
        Assert.Equal(props, read);
        // Short names are zero-padded: the unit after "top" is zero.
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(64 + 36 + 6)));
    }

    [Fact]
    public void Parsing_appends_and_ignores_bytes_after_the_last_layer()
    {
        byte[] one = HairSets.Bytes((HairSets.Layer(1), HairSets.Records(2)));
        // 100 extra bytes would hold another layer header, so the parser has to stop by the layer
        // count, not by the file's length.
        byte[] padded = one.Concat(new byte[100]).ToArray();
        var layers = new List<List<hairStruct>> { new() };
        var props = new List<layerPropertis> { HairSets.Layer(0) };
        FrelmMath.ConvertBytesArrayToHairBuffer(padded, layers, props);
        Assert.Equal(2, layers.Count);
        Assert.Equal(2, layers[1].Count);
        Assert.Equal(2, props.Count);
    }

    [Fact]
    public void Layer_count_zero_is_an_empty_set()
    {
        var bytes = new byte[64];
        // Null means that no fault was found.
        Assert.Null(FrelmMath.ValidateHairSet(bytes));
        var layers = new List<List<hairStruct>>();
        FrelmMath.ConvertBytesArrayToHairBuffer(bytes, layers, new List<layerPropertis>());
        Assert.Empty(layers);
    }

    public static TheoryData<string, byte[], string> BadSets()
    {
        byte[] good = HairSets.Bytes((HairSets.Layer(1), HairSets.Records(4)), (HairSets.Layer(5), HairSets.Records(2)));
        // Edits go to a clone, so one row's damage does not reach the others.
        byte[] Edit(Action<byte[]> edit)
        {
            byte[] copy = (byte[])good.Clone();
            edit(copy);
            return copy;
        }
        // Layer 1's header is at byte 384, after the file header, layer 0's header and its four
        // records; the file ends at 576. In the edits, byte 4 is the layer count, and bytes 64, 68
        // and 72 are layer 0's record count, type and width. A claim of 7 records puts the next
        // header at 128 + 7 * 64 = 576, exactly the end.
        int second = 64 + 64 + 4 * 64;
        return new TheoryData<string, byte[], string>
        {
            { "header cut short", good[..40], "shorter than the 64-byte header" },
            { "last record cut off", good[..^1], "layer 1 claims 2 records" },
            { "second header missing", good[..second], "layer 1 header at byte 384 runs past the end of the 384-byte file" },
            { "one header for two layers", good[..128], "layer count 2 needs at least 192 bytes but the file has 128" },
            { "second header cut", good[..(second + 20)], "layer 1 header at byte" },
            { "layer count lies", Edit(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), 3)), "layer 2 header" },
            { "absurd layer count", Edit(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), 0xFFFFFFFF)), "layer count 4294967295" },
            { "record count lies", Edit(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(64), 7)), "layer 1 header at byte 576" },
            { "absurd record count", Edit(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(64), 0x7FFFFFFF)), "layer 0 claims 2147483647 records" },
            { "negative record count", Edit(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(64), -1)), "layer 0 claims 4294967295 records" },
            { "negative type", Edit(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(68), -1)), "layer 0 has type -1" },
            { "type too high", Edit(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(second + 4), 99)), "layer 1 has type 99" },
            { "NaN width", Edit(b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(72), float.NaN)), "non-finite hairWidth" },
        };
    }

    [Theory]
    [MemberData(nameof(BadSets))]
    public void Bad_sets_are_refused_before_anything_is_appended(string why, byte[] bytes, string fault)
    {
        var layers = new List<List<hairStruct>>();
        var props = new List<layerPropertis>();
        var e = Assert.Throws<InvalidDataException>(() => FrelmMath.ConvertBytesArrayToHairBuffer(bytes, layers, props));
        Assert.True(e.Message.Contains(fault, StringComparison.Ordinal), $"{why}: '{e.Message}'");
        // Even when only layer 1 is faulty, the sound layer 0 must not have been added.
        Assert.Empty(layers);
        Assert.Empty(props);
    }
}
