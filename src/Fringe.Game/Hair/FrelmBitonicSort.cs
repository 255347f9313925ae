/*
 * Sizes a power-of-two matrix of sort elements once, in the constructor, and on each Sort drives
 * five compute kernels over it: distance, fill, bitonic, transpose and copy. Two private buffers
 * hold the padded elements; each large merge goes from the first to the second and back, so the
 * result ends in the first, and the copy kernel then writes to the caller's list. The
 * constructor's count fixes the capacity, and Sort rejects lists outside MIN_ELEMENTS to
 * NumElements. After Dispose, Sort throws.
 */
using System.Numerics;
using Fringe.Engine.Graphics;

namespace Fringe.Game.Hair;

/// <summary>
/// Sorts the card-quad list far to near on the graphics processor: a key per quad from the camera
/// depth of its vertices, padding to a power-of-two matrix, bitonic merges inside one group up to
/// the block size and through matrix transposes beyond it, then a copy back.
/// </summary>
public sealed class FrelmBitonicSort : IDisposable
{
    private const int ElementSize = 16;
    /// <summary>
    /// Turns element counts into group counts for the distance, fill and copy kernels. The smallest
    /// padded size, 64 * 2 = 128, still gives one whole group.
    /// </summary>
    private const int GroupSize = 128;

    private readonly int BITONIC_BLOCK_SIZE;
    private readonly int TRANSPOSE_BLOCK_SIZE;
    public readonly int MAX_ELEMENTS;
    public readonly int MIN_ELEMENTS;
    private readonly int MATRIX_WIDTH;

    private GraphicsBuffer? m_buffer1;
    private GraphicsBuffer? m_buffer2;
    private readonly ComputeShader bitonicSortCompute;
    private readonly int m_bitonicKernel, m_transposeKernel, m_fillKernel, m_copyKernel, m_distKernel;

    private static readonly int WidthId = Shader.PropertyToID("Width");
    private static readonly int HeightId = Shader.PropertyToID("Height");
    private static readonly int LevelId = Shader.PropertyToID("Level");
    private static readonly int LevelMaskId = Shader.PropertyToID("LevelMask");
    private static readonly int VCountId = Shader.PropertyToID("vCount");
    private static readonly int CamMatrixId = Shader.PropertyToID("camMatrix");
    private static readonly int InputId = Shader.PropertyToID("Input");
    private static readonly int DataId = Shader.PropertyToID("Data");
    private static readonly int SourceVboId = Shader.PropertyToID("g_SourceVBO");

    public FrelmBitonicSort(int count, ComputeShader bitonicSortComputeIn)
    {
        ArgumentNullException.ThrowIfNull(bitonicSortComputeIn);
        (BITONIC_BLOCK_SIZE, TRANSPOSE_BLOCK_SIZE) = SizesFor(count);
        // The limits in SizesFor are the squares of their block sizes (64 * 64 = 4096), so the
        // upper bound is exceeded only past 1024 * 1024. The lower bound bites below 128 quads.
        MAX_ELEMENTS = BITONIC_BLOCK_SIZE * BITONIC_BLOCK_SIZE;
        MIN_ELEMENTS = BITONIC_BLOCK_SIZE * TRANSPOSE_BLOCK_SIZE;
        MATRIX_WIDTH = BITONIC_BLOCK_SIZE;
        // FindNumElements reads the block sizes and both limits, so they have to be assigned
        // before this call.
        NumElements = FindNumElements(count);
        bitonicSortCompute = bitonicSortComputeIn;
        // The sizes are part of the kernel names: up to 4096 quads this asks for "BitonicSort64"
        // and "MatrixTranspose2". A new pair in SizesFor needs matching kernels in the shader.
        m_bitonicKernel = bitonicSortCompute.FindKernel("BitonicSort" + BITONIC_BLOCK_SIZE);
        m_transposeKernel = bitonicSortCompute.FindKernel("MatrixTranspose" + TRANSPOSE_BLOCK_SIZE);
        m_fillKernel = bitonicSortCompute.FindKernel("Fill");
        m_copyKernel = bitonicSortCompute.FindKernel("Copy");
        m_distKernel = bitonicSortCompute.FindKernel("Dist");
        m_buffer1 = new GraphicsBuffer(NumElements, ElementSize);
        m_buffer2 = new GraphicsBuffer(NumElements, ElementSize);
    }

    /// <summary>Padded element count of the sort buffers.</summary>
    public int NumElements { get; }

    public int BlockSize => BITONIC_BLOCK_SIZE;
    public int TransposeBlockSize => TRANSPOSE_BLOCK_SIZE;

    /// <summary>Block and tile sizes for a quad count: larger lists sort larger blocks per group.</summary>
    public static (int Block, int Transpose) SizesFor(int count) => count switch
    {
        <= 4096 => (64, 2),
        <= 16384 => (128, 4),
        <= 65536 => (256, 8),
        <= 262144 => (512, 16),
        _ => (1024, 32),
    };

    public int FindNumElements(int count)
    {
        if (count < MIN_ELEMENTS) throw new ArgumentException("Data != MIN_ELEMENTS. Need to decrease Bitonic size.");
        if (count > MAX_ELEMENTS) throw new ArgumentException("Data > MAX_ELEMENTS. Need to increase Bitonic size");
        // Doubles the row count until the matrix holds the list. For 5000 quads the block is 128
        // and s goes 4, 8, 16, 32, 64, giving 8192. Starting at the tile size keeps the height
        // divisible by it.
        int s = TRANSPOSE_BLOCK_SIZE;
        while (BITONIC_BLOCK_SIZE * s < count) s *= 2;
        return BITONIC_BLOCK_SIZE * s;
    }

    /// <summary>Sorts <paramref name="input"/> (8-byte quad entries) far to near by the depth of their
    /// quads in <paramref name="vbo"/> (48-byte card vertices) under the world-to-camera matrix.</summary>
    public void Sort(GraphicsBuffer input, GraphicsBuffer vbo, Matrix4x4 camMatrix)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(vbo);
        int n = input.Count;
        if (n < MIN_ELEMENTS) throw new ArgumentException("count < MIN_ELEMENTS");
        if (n > NumElements) throw new ArgumentException("count > NumElements");
        if (m_buffer1 is not { IsValid: true } || m_buffer2 is not { IsValid: true })
            throw new ObjectDisposedException(nameof(FrelmBitonicSort));
        ComputeShader cs = bitonicSortCompute;
        // The matrix is b wide and h high; 8192 elements with a block of 128 make 64 rows, each
        // sorted by one group.
        int b = BITONIC_BLOCK_SIZE, t = TRANSPOSE_BLOCK_SIZE, w = MATRIX_WIDTH, h = NumElements / BITONIC_BLOCK_SIZE;
        int sortGroups = NumElements / b;

        cs.SetInt(WidthId, n);
        cs.SetBuffer(m_fillKernel, InputId, input);
        cs.SetBuffer(m_fillKernel, DataId, m_buffer1);
        cs.SetBuffer(m_fillKernel, SourceVboId, vbo);
        cs.SetMatrix(CamMatrixId, camMatrix);
        cs.SetBuffer(m_distKernel, SourceVboId, vbo);
        cs.SetBuffer(m_distKernel, InputId, input);
        cs.SetInt(VCountId, vbo.Count);
        // Distance is bound only to the vertex buffer and the list, so its result has to reach
        // fill through them, and it must run first. The extra group covers a remainder: 1000 quads
        // need 8 groups, where plain division gives 7.
        cs.Dispatch(m_distKernel, n / GroupSize + 1, 1, 1);
        cs.Dispatch(m_fillKernel, NumElements / GroupSize, 1, 1);

        cs.SetInt(WidthId, h);
        cs.SetInt(HeightId, w);
        cs.SetBuffer(m_bitonicKernel, DataId, m_buffer1);
        // Merges that fit inside one block: a block of 128 takes seven passes, levels 2 to 128.
        for (int level = 2; level <= b; level <<= 1)
        {
            cs.SetInt(LevelId, level);
            cs.SetInt(LevelMaskId, level);
            cs.Dispatch(m_bitonicKernel, sortGroups, 1, 1);
        }

        // Longer merges compare elements in different blocks. Transposing brings a column's
        // elements together, so one group can reach them; for 8192 elements this runs six rounds,
        // levels 256 to 8192.
        for (int level = b << 1; level <= NumElements; level <<= 1)
        {
            cs.SetInt(LevelId, level / b);
            // Level and mask are counted in rows here, so 256 becomes 2. At the last level the
            // mask drops to 0, because level equals NumElements, and the whole list is merged in
            // one direction.
            cs.SetInt(LevelMaskId, (level & ~NumElements) / b);
            cs.SetInt(WidthId, w);
            cs.SetInt(HeightId, h);
            cs.SetBuffer(m_transposeKernel, InputId, m_buffer1);
            cs.SetBuffer(m_transposeKernel, DataId, m_buffer2);
            cs.Dispatch(m_transposeKernel, w / t, h / t, 1);
            cs.SetBuffer(m_bitonicKernel, DataId, m_buffer2);
            cs.Dispatch(m_bitonicKernel, sortGroups, 1, 1);

            // Transposes back and finishes the same level inside the blocks, with the mask in
            // elements again.
            cs.SetInt(LevelId, b);
            cs.SetInt(LevelMaskId, level);
            cs.SetInt(WidthId, h);
            cs.SetInt(HeightId, w);
            cs.SetBuffer(m_transposeKernel, InputId, m_buffer2);
            cs.SetBuffer(m_transposeKernel, DataId, m_buffer1);
            cs.Dispatch(m_transposeKernel, h / t, w / t, 1);
            cs.SetBuffer(m_bitonicKernel, DataId, m_buffer1);
            cs.Dispatch(m_bitonicKernel, sortGroups, 1, 1);
        }

        // The merges left Width at h, so the unpadded count is set again before copying back into
        // the list, which holds only n entries.
        cs.SetInt(WidthId, n);
        cs.SetBuffer(m_copyKernel, InputId, m_buffer1);
        cs.SetBuffer(m_copyKernel, DataId, input);
        cs.Dispatch(m_copyKernel, NumElements / GroupSize, 1, 1);
    }

    public void Dispose()
    {
        // Clearing the fields makes a second Dispose do nothing. The compute shader came from the
        // caller and is not released.
        m_buffer1?.Release();
        m_buffer2?.Release();
        m_buffer1 = null;
        m_buffer2 = null;
    }
}
