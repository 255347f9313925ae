using System.Buffers.Binary;
using System.Numerics;

namespace Fringe.Game.Hair;

/// <summary>
/// Packing of three 0..1 values into one 32-bit record field, parsing of hair-set bytes, and the
/// index lists of the strand template mesh.
/// </summary>
public static partial class FrelmMath
{
    /// <summary>Format number written at the start of every hair-set file.</summary>
    public const uint HairSetFormat = 10002;

    /// <summary>Bytes of the file header, of a layer header and of one record.</summary>
    public const int HeaderSize = 64;

    /// <summary>Highest layer type a hair set may hold: 0-2 strands, 3 and up cards, one geometry kernel each.</summary>
    public const int MaxLayerType = 7;

    /// <summary>Packs x (16 bits), y (8 bits) and z (8 bits, codes 1-254). Inputs must lie in 0..1.</summary>
    public static uint VectorPackedToFloat(Vector3 v) => VectorPackedToFloat(v.X, v.Y, v.Z);

    public static uint VectorPackedToFloat(float x, float y, float z)
    {
        // Double precision and no masking, as the kernels expect; callers keep inputs in range.
        uint px = (uint)(int)(x * 65535.0 + 0.5);
        uint py = (uint)(int)(y * 255.0 + 0.5);
        uint pz = (uint)(int)(z * 253.0 + 1.5);
        return px | (py << 16) | (pz << 24);
    }

    public static Vector3 UnpackVectorFromFloat(uint packed) => new(
        (packed & 0xFFFF) / 65535f,
        ((packed >> 16) & 0xFF) / 255f,
        ((int)(packed >> 24) - 1) / 253f);

    /// <summary>The neutral values records are created with.</summary>
    public static readonly uint PackedHalfHalfOne = VectorPackedToFloat(0.5f, 0.5f, 1f);
    public static readonly uint PackedHalfHalfZero = VectorPackedToFloat(0.5f, 0.5f, 0f);
    public static readonly uint PackedHalfOneHalf = VectorPackedToFloat(0.5f, 1f, 0.5f);
    public static readonly uint PackedZeroZeroOne = VectorPackedToFloat(0f, 0f, 1f);

    // ------------------------------------------------------------------ template mesh

    /// <summary>Short records: 8 strips of 4 vertex pairs (144 indices).</summary>
    public static int[] indcsShort => Strips(8, 4);

    /// <summary>Medium records: 4 strips of 8 vertex pairs (168 indices).</summary>
    public static int[] indcsMedium => Strips(4, 8);

    /// <summary>Long records: 1 strip of 32 vertex pairs (186 indices).</summary>
    public static int[] indcsLong => Strips(1, 32);

    private static int[] Strips(int strips, int pairs)
    {
        var indices = new int[strips * (pairs - 1) * 6];
        int at = 0;
        for (int strip = 0; strip < strips; strip++)
        {
            int s = strip * pairs * 2;
            for (int k = 0; k < pairs - 1; k++)
            {
                indices[at++] = s + 2 * k;
                indices[at++] = s + 2 * k + 1;
                indices[at++] = s + 2 * k + 2;
                indices[at++] = s + 2 * k + 2;
                indices[at++] = s + 2 * k + 1;
                indices[at++] = s + 2 * k + 3;
            }
        }
        return indices;
    }

    // ------------------------------------------------------------------ hair-set bytes

    /// <summary>
    /// Checks that a hair set's counts fit the bytes present and that every layer is usable, before
    /// anything is allocated from those counts. Returns null when it is sound, else what is wrong.
    /// A layer count of 0 is sound (an empty set).
    /// </summary>
    public static string? ValidateHairSet(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderSize)
            return $"file is {bytes.Length} bytes, shorter than the {HeaderSize}-byte header";
        uint layers = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(4));
        if (layers == 0) return null;
        long available = bytes.Length - HeaderSize;
        if (layers >= 0x80000000u || (long)layers * HeaderSize > available)
            return $"layer count {layers} needs at least {(long)layers * HeaderSize + HeaderSize} bytes but the file has {bytes.Length}";
        long at = HeaderSize;
        for (int layer = 0; layer < layers; layer++)
        {
            if (at + HeaderSize > bytes.Length)
                return $"layer {layer} header at byte {at} runs past the end of the {bytes.Length}-byte file";
            ReadOnlySpan<byte> h = bytes.Slice((int)at, HeaderSize);
            uint n = BinaryPrimitives.ReadUInt32LittleEndian(h);
            int type = BinaryPrimitives.ReadInt32LittleEndian(h.Slice(4));
            if (type < 0 || type > MaxLayerType)
                return $"layer {layer} has type {type}, outside 0 to {MaxLayerType}";
            for (int f = 8; f <= 32; f += 4)
            {
                if (f == 28) continue; // packed specular colour, any bits are fine
                float value = BinaryPrimitives.ReadSingleLittleEndian(h.Slice(f));
                if (!float.IsFinite(value))
                    return $"layer {layer} has a non-finite {HeaderFieldName(f)} ({value})";
            }
            at += HeaderSize;
            long remaining = bytes.Length - at;
            if ((long)n * HeaderSize > remaining)
                return $"layer {layer} claims {n} records ({(long)n * HeaderSize} bytes) but only {remaining} bytes remain";
            at += (long)n * HeaderSize;
        }
        return null;
    }

    private static string HeaderFieldName(int offset) => offset switch
    {
        8 => "hairWidth",
        12 => "hairMaxLength",
        16 => "hairStiffness",
        20 => "gravity",
        24 => "hairTaper",
        _ => "gloss",
    };

    /// <summary>
    /// Parses a hair set, appending its layers to both lists. A set whose counts or types do not fit
    /// is refused with <see cref="InvalidDataException"/> before anything is appended.
    /// </summary>
    public static void ConvertBytesArrayToHairBuffer(byte[] bytes, List<List<FrelmManager.hairStruct>> hairBuffer,
        List<FrelmManager.layerPropertis> layerPropertisList)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(hairBuffer);
        ArgumentNullException.ThrowIfNull(layerPropertisList);
        string? fault = ValidateHairSet(bytes);
        if (fault != null) throw new InvalidDataException(fault);
        ReadOnlySpan<byte> span = bytes;
        uint layers = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(4));
        int at = HeaderSize;
        for (int layer = 0; layer < layers; layer++)
        {
            ReadOnlySpan<byte> h = span.Slice(at, HeaderSize);
            int n = (int)BinaryPrimitives.ReadUInt32LittleEndian(h);
            var props = new FrelmManager.layerPropertis
            {
                type = BinaryPrimitives.ReadInt32LittleEndian(h.Slice(4)),
                hairWidth = BinaryPrimitives.ReadSingleLittleEndian(h.Slice(8)),
                hairMaxLength = BinaryPrimitives.ReadSingleLittleEndian(h.Slice(12)),
                hairStiffness = BinaryPrimitives.ReadSingleLittleEndian(h.Slice(16)),
                gravity = BinaryPrimitives.ReadSingleLittleEndian(h.Slice(20)),
                hairTaper = BinaryPrimitives.ReadSingleLittleEndian(h.Slice(24)),
                parameter0 = BinaryPrimitives.ReadUInt32LittleEndian(h.Slice(28)),
                parameter1 = BinaryPrimitives.ReadSingleLittleEndian(h.Slice(32)),
                parameter2 = 0f,
                name = ReadName(h.Slice(36, 16)),
            };
            layerPropertisList.Add(props);
            at += HeaderSize;
            var records = new List<FrelmManager.hairStruct>(n);
            for (int r = 0; r < n; r++)
            {
                records.Add(FrelmManager.hairStruct.Read(span.Slice(at, HeaderSize)));
                at += HeaderSize;
            }
            hairBuffer.Add(records);
        }
    }

    private static string ReadName(ReadOnlySpan<byte> units)
    {
        Span<char> chars = stackalloc char[8];
        int count = 0;
        for (int i = 0; i < 8; i++)
        {
            ushort unit = BinaryPrimitives.ReadUInt16LittleEndian(units.Slice(i * 2));
            if (unit != 0) chars[count++] = (char)unit;
        }
        return new string(chars[..count]);
    }

    /// <summary>Writes a hair set: the file header, then each layer's header and records.</summary>
    public static byte[] HairSetToBytes(IReadOnlyList<FrelmManager.layerPropertis> properties,
        IReadOnlyList<IReadOnlyList<FrelmManager.hairStruct>> layers)
    {
        if (properties.Count != layers.Count)
            throw new ArgumentException($"{properties.Count} layer properties for {layers.Count} layers");
        long size = HeaderSize;
        for (int i = 0; i < layers.Count; i++) size += HeaderSize + (long)layers[i].Count * HeaderSize;
        if (size > Array.MaxLength) throw new ArgumentException($"a hair set of {size} bytes is too large");
        var bytes = new byte[size];
        Span<byte> span = bytes;
        BinaryPrimitives.WriteUInt32LittleEndian(span, HairSetFormat);
        BinaryPrimitives.WriteUInt32LittleEndian(span.Slice(4), (uint)layers.Count);
        int at = HeaderSize;
        for (int i = 0; i < layers.Count; i++)
        {
            FrelmManager.layerPropertis p = properties[i];
            Span<byte> h = span.Slice(at, HeaderSize);
            BinaryPrimitives.WriteUInt32LittleEndian(h, (uint)layers[i].Count);
            BinaryPrimitives.WriteInt32LittleEndian(h.Slice(4), p.type);
            BinaryPrimitives.WriteSingleLittleEndian(h.Slice(8), p.hairWidth);
            BinaryPrimitives.WriteSingleLittleEndian(h.Slice(12), p.hairMaxLength);
            BinaryPrimitives.WriteSingleLittleEndian(h.Slice(16), p.hairStiffness);
            BinaryPrimitives.WriteSingleLittleEndian(h.Slice(20), p.gravity);
            BinaryPrimitives.WriteSingleLittleEndian(h.Slice(24), p.hairTaper);
            BinaryPrimitives.WriteUInt32LittleEndian(h.Slice(28), p.parameter0);
            BinaryPrimitives.WriteSingleLittleEndian(h.Slice(32), p.parameter1);
            string name = p.name ?? "";
            for (int c = 0; c < Math.Min(8, name.Length); c++)
                BinaryPrimitives.WriteUInt16LittleEndian(h.Slice(36 + c * 2), name[c]);
            at += HeaderSize;
            IReadOnlyList<FrelmManager.hairStruct> records = layers[i];
            for (int r = 0; r < records.Count; r++)
            {
                records[r].Write(span.Slice(at, HeaderSize));
                at += HeaderSize;
            }
        }
        return bytes;
    }
}
