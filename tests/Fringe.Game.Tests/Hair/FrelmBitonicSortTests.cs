/*
 * Checks the sorter that orders hair quads from far to near on the device. The constructor picks
 * its block sizes from the element count and refuses counts outside its range; Sort then fills a
 * key for each entry from the quad's vertices and the camera matrix and reorders the list in
 * place. Results are compared with a stable processor sort, and the device's buffer count shows
 * what is allocated and released.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Fringe.Engine.Graphics;
using Fringe.Game.Hair;

namespace Fringe.Game.Tests.Hair;

public class FrelmBitonicSortTests
{
    /// <summary>
    /// The block is the smallest listed size whose square holds the count: 4096 is 64 * 64 and
    /// fits, while 4097 needs 128. NumElements is the count rounded up to a power of two, so 1000
    /// becomes 1024.
    /// </summary>
    [Theory]
    [InlineData(128, 64, 2, 128)]
    [InlineData(1000, 64, 2, 1024)]
    [InlineData(4096, 64, 2, 4096)]
    [InlineData(4097, 128, 4, 8192)]
    [InlineData(16385, 256, 8, 32768)]
    [InlineData(65537, 512, 16, 131072)]
    [InlineData(300000, 1024, 32, 524288)]
    [InlineData(1048576, 1024, 32, 1048576)]
    public void Sizes_follow_the_count(int count, int block, int tile, int numElements)
    {
        using var gpu = HairGpu.Acquire();
        using var sorter = new FrelmBitonicSort(count, FrelmResources.LoadCompute("FrelmBase/FrelmBitonicSort"));
        Assert.Equal((block, tile), (sorter.BlockSize, sorter.TransposeBlockSize));
        Assert.Equal(block * block, sorter.MAX_ELEMENTS);
        Assert.Equal(block * tile, sorter.MIN_ELEMENTS);
        Assert.Equal(numElements, sorter.NumElements);
    }

    /// <summary>
    /// The smallest block and tile, 64 * 2, set the lower limit of 128, and the largest block, 1024
    /// * 1024, sets the upper limit of 1048576. The last row is one past it.
    /// </summary>
    [Theory]
    [InlineData(100, "Data != MIN_ELEMENTS. Need to decrease Bitonic size.")]
    [InlineData(0, "Data != MIN_ELEMENTS. Need to decrease Bitonic size.")]
    [InlineData(1048577, "Data > MAX_ELEMENTS. Need to increase Bitonic size")]
    public void Out_of_range_counts_are_refused(int count, string message)
    {
        using var gpu = HairGpu.Acquire();
        int buffers = gpu.Device.GetResourceCount(GraphicsResourceKind.Buffer);
        var e = Assert.Throws<ArgumentException>(() => new FrelmBitonicSort(count, FrelmResources.LoadCompute("FrelmBase/FrelmBitonicSort")));
        Assert.Equal(message, e.Message);
        // A refused constructor must leave no buffer behind, as the caller gets no object to
        // dispose.
        Assert.Equal(buffers, gpu.Device.GetResourceCount(GraphicsResourceKind.Buffer));
    }

    /// <summary>
    /// A sorter made for 1000 takes lists from its minimum of 128 up to its padded size of 1024,
    /// not just up to 1000.
    /// </summary>
    [Theory]
    [InlineData(93, "count < MIN_ELEMENTS")]
    [InlineData(1025, "count > NumElements")]
    public void Sort_refuses_lists_that_do_not_fit(int entries, string message)
    {
        using var gpu = HairGpu.Acquire();
        using var sorter = new FrelmBitonicSort(1000, FrelmResources.LoadCompute("FrelmBase/FrelmBitonicSort"));
        using var input = new GraphicsBuffer(entries, 8);
        using var vbo = new GraphicsBuffer(64, 48);
        var e = Assert.Throws<ArgumentException>(() => sorter.Sort(input, vbo, Matrix4x4.Identity));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData(128, 1)]
    [InlineData(1000, 2)]
    [InlineData(4096, 3)]
    [InlineData(4097, 4)]
    [InlineData(20001, 5)]
    [InlineData(70001, 6)]
    [InlineData(300000, 7)]
    public void Sorts_far_to_near_like_a_stable_processor_sort(int n, int seed)
    {
        using var gpu = HairGpu.Acquire();
        var rng = new Random(seed);
        // Quad i uses vertices 4i..4i+3; integer depths make the GPU's average exact, and the narrow
        // range makes many ties, which must keep their original order.
        var vertices = new float[n * 4 * 12];
        var depth = new float[n];
        for (int i = 0; i < n; i++)
        {
            float sum = 0;
            for (int k = 0; k < 4; k++)
            {
                int z = rng.Next(-40, 60);
                sum += z;
                int v = (i * 4 + k) * 12;
                vertices[v] = rng.Next(-5, 5);
                vertices[v + 1] = rng.Next(-5, 5);
                vertices[v + 2] = z;
            }
            depth[i] = sum / 4f;
        }
        // An entry is two ints, the quad's first vertex and its key. The key stays 0 here because
        // Sort writes it.
        var entries = new int[n * 2];
        for (int i = 0; i < n; i++) entries[i * 2] = i * 4;

        using var vbo = new GraphicsBuffer(n * 4, 48);
        vbo.SetData(vertices);
        using var input = new GraphicsBuffer(n, 8);
        input.SetData(entries);
        using var sorter = new FrelmBitonicSort(n, FrelmResources.LoadCompute("FrelmBase/FrelmBitonicSort"));
        sorter.Sort(input, vbo, Matrix4x4.Identity);

        var sorted = new int[n * 2];
        input.GetData(sorted);
        int[] expected = Enumerable.Range(0, n).OrderByDescending(i => depth[i]).ThenBy(i => i).ToArray();
        int firstWrong = -1;
        for (int i = 0; i < n && firstWrong < 0; i++)
            if (sorted[i * 2] != expected[i] * 4) firstWrong = i;
        // The message is built even when all is well and firstWrong is -1, so Math.Max keeps the
        // indexing in range.
        Assert.True(firstWrong < 0, $"position {firstWrong}: quad {sorted[Math.Max(firstWrong, 0) * 2] / 4}, expected {expected[Math.Max(firstWrong, 0)]}");
        // Keys written back rise from far to near.
        for (int i = 1; i < n; i++) Assert.True((uint)sorted[i * 2 - 1] <= (uint)sorted[i * 2 + 1]);
    }

    [Fact]
    public void The_camera_matrix_decides_the_order()
    {
        using var gpu = HairGpu.Acquire();
        const int n = 256;
        var vertices = new float[n * 4 * 12];
        for (int i = 0; i < n; i++)
            for (int k = 0; k < 4; k++)
                vertices[(i * 4 + k) * 12] = i; // quads spread along world x
        var entries = new int[n * 2];
        for (int i = 0; i < n; i++) entries[i * 2] = i * 4;
        using var vbo = new GraphicsBuffer(n * 4, 48);
        vbo.SetData(vertices);
        using var input = new GraphicsBuffer(n, 8);
        input.SetData(entries);
        using var sorter = new FrelmBitonicSort(n, FrelmResources.LoadCompute("FrelmBase/FrelmBitonicSort"));
        // A camera at the origin looking along +x: world x is its depth, so the largest x is farthest.
        Matrix4x4 lookAlongX = Matrix4x4.CreateRotationY(-MathF.PI / 2);
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitX, lookAlongX).Z, 5);
        sorter.Sort(input, vbo, lookAlongX);
        var sorted = new int[n * 2];
        input.GetData(sorted);
        Assert.Equal(Enumerable.Range(0, n).Reverse().Select(i => i * 4), sorted.Where((_, j) => j % 2 == 0));
    }

    [Fact]
    public void Dispose_releases_both_buffers_once()
    {
        using var gpu = HairGpu.Acquire();
        // Loaded before the baseline count, so that the difference of two below is the sorter's
        // alone.
        var program = FrelmResources.LoadCompute("FrelmBase/FrelmBitonicSort");
        int before = gpu.Device.GetResourceCount(GraphicsResourceKind.Buffer);
        var sorter = new FrelmBitonicSort(5000, program);
        Assert.Equal(before + 2, gpu.Device.GetResourceCount(GraphicsResourceKind.Buffer));
        sorter.Dispose();
        // The second call must do nothing, or the count would no longer match the baseline.
        sorter.Dispose();
        Assert.Equal(before, gpu.Device.GetResourceCount(GraphicsResourceKind.Buffer));
    }
}
