using System.Buffers.Binary;
using Fringe.Engine.Graphics;

namespace Fringe.Game.Hair;

/// <summary>
/// How large a hair set one component takes: what a frame can draw, and what fits the device's
/// largest storage buffer. Sets are measured from their layer headers alone, so a refusal comes
/// before anything is read or allocated from their counts.
/// </summary>
public sealed class HairSetLimits
{
    /// <summary>Layers one component draws (one material, dispatch and draw each).</summary>
    public const int MaxLayers = 256;

    /// <summary>
    /// Records one component builds and draws each frame, over all layers. Each record is 32
    /// strand points; a frame on a software renderer costs about 15 microseconds per record, so
    /// this many take some seconds there and are already far beyond any groomed head.
    /// </summary>
    public const int MaxRecords = 1 << 19;

    /// <summary>Bytes a hair set can need: the headers of every layer and the records a frame draws.</summary>
    public const long MaxSetBytes = FrelmMath.HeaderSize * (1L + MaxLayers) + (long)FrelmMath.HeaderSize * MaxRecords;

    /// <summary>The largest storage buffer in bytes; no bound without a device.</summary>
    public long MaxBufferBytes { get; init; } = long.MaxValue;

    /// <summary>The limits of the current device (buffer limits only while one exists).</summary>
    public static HairSetLimits ForCurrentDevice()
        => GraphicsDevice.Current is { IsDisposed: false } d ? new HairSetLimits { MaxBufferBytes = d.MaxStorageBlockBytes } : new HairSetLimits();

    /// <summary>Reads the 64 bytes at an offset of a set; false when they are not all there.</summary>
    public delegate bool HeaderReader(long offset, Span<byte> header);

    /// <summary>
    /// Walks the layer headers of a set of <paramref name="length"/> bytes. Returns null when the set
    /// fits, with <paramref name="end"/> the byte after its last layer (bytes past it are not part of
    /// the set), else what does not fit.
    /// </summary>
    public string? Measure(long length, HeaderReader read, out long end)
    {
        end = 0;
        Span<byte> header = stackalloc byte[FrelmMath.HeaderSize];
        if (length < FrelmMath.HeaderSize || !read(0, header))
            return $"file is {length} bytes, shorter than the {FrelmMath.HeaderSize}-byte header";
        uint layers = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
        end = FrelmMath.HeaderSize;
        if (layers == 0) return null;
        if (layers > MaxLayers) return $"it has {layers} layers; a hair component draws at most {MaxLayers}";
        var tally = new Tally();
        long at = FrelmMath.HeaderSize;
        for (int layer = 0; layer < layers; layer++)
        {
            if (at + FrelmMath.HeaderSize > length || !read(at, header))
                return $"layer {layer} header at byte {at} runs past the end of the {length}-byte file";
            uint n = BinaryPrimitives.ReadUInt32LittleEndian(header);
            int type = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            at += FrelmMath.HeaderSize;
            long remaining = length - at;
            if ((long)n * FrelmMath.HeaderSize > remaining)
                return $"layer {layer} claims {n} records ({(long)n * FrelmMath.HeaderSize} bytes) but only {remaining} bytes remain";
            if (Add(ref tally, layer, type, n) is { } fault) return fault;
            at += (long)n * FrelmMath.HeaderSize;
        }
        end = at;
        return null;
    }

    /// <summary>Measures a set held in memory.</summary>
    public string? Measure(byte[] bytes, out long end)
        => Measure(bytes.LongLength, (offset, header) =>
        {
            if (offset + header.Length > bytes.LongLength) return false;
            bytes.AsSpan((int)offset, header.Length).CopyTo(header);
            return true;
        }, out end);

    /// <summary>Checks layers already in memory (types and record counts, in layer order).</summary>
    public string? Check(IReadOnlyList<FrelmManager.layerPropertis> properties, IReadOnlyList<List<FrelmManager.hairStruct>> layers)
    {
        if (layers.Count > MaxLayers) return $"it has {layers.Count} layers; a hair component draws at most {MaxLayers}";
        var tally = new Tally();
        for (int i = 0; i < layers.Count && i < properties.Count; i++)
            if (Add(ref tally, i, properties[i].type, (uint)layers[i].Count) is { } fault) return fault;
        return null;
    }

    /// <summary>Checks the buffers a host mesh needs: guide state, rest pose and blend shapes.</summary>
    public string? CheckHost(string mesh, int vertices, int blendShapes)
    {
        long guides = (long)vertices * 176;
        if (guides > MaxBufferBytes)
            return $"mesh '{mesh}' has {vertices} vertices: their guide state ({guides} bytes) is larger than the device's largest storage buffer ({MaxBufferBytes} bytes)";
        long shapes = (long)vertices * blendShapes * 40;
        if (shapes > MaxBufferBytes)
            return $"mesh '{mesh}' has {blendShapes} blend shapes of {vertices} vertices: together ({shapes} bytes) larger than the device's largest storage buffer ({MaxBufferBytes} bytes)";
        return null;
    }

    private struct Tally
    {
        public long Records;
        public long CardRecords;
    }

    private string? Add(ref Tally tally, int layer, int type, uint n)
    {
        tally.Records += n;
        if (tally.Records > MaxRecords)
            return $"with layer {layer} it holds {tally.Records} records; one frame draws at most {MaxRecords}";
        long records = (long)n * FrelmManager.hairStruct.Size;
        if (records > MaxBufferBytes)
            return $"layer {layer} holds {n} records ({records} bytes), more than the device's largest storage buffer ({MaxBufferBytes} bytes)";
        if (type > 2)
        {
            tally.CardRecords += n;
            long cards = tally.CardRecords * FrelmManager.CardVerticesPerRecord * FrelmManager.CardVertexStride;
            if (cards > MaxBufferBytes)
                return $"with layer {layer} its {tally.CardRecords} card records need {cards} bytes of card vertices, more than the device's largest storage buffer ({MaxBufferBytes} bytes)";
        }
        else
        {
            long state = (long)n * FrelmManager.StrandStateStride;
            if (state > MaxBufferBytes)
                return $"layer {layer} holds {n} strand records: their strand state ({state} bytes) is larger than the device's largest storage buffer ({MaxBufferBytes} bytes)";
        }
        return null;
    }
}
