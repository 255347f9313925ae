/*
 * Builds the hair objects that the tests share and reads their GPU buffers back. A test makes a
 * host with StaticHost, passes it to Add with its layers, steps the world and then calls Read.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Game.Hair;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Tests.Hair;

/// <summary>A hair object with a host mesh child, for tests on the device.</summary>
internal static class HairScene
{
    /// <summary>A flat host of (divisions+1)^2 vertices under a "hair" object.</summary>
    public static GameObject StaticHost(Mesh? mesh = null)
    {
        var hair = new GameObject("hair");
        var host = new GameObject("scalp", hair.Transform);
        host.AddComponent<MeshFilter>(f => f.SharedMesh = mesh ?? PrimitiveMeshes.Plane(1f, 4));
        return hair;
    }

    /// <summary>
    /// The asset is set in the callback because an enabled component loads its hair set during
    /// AddComponent.
    /// </summary>
    public static FrelmManager Add(GameObject hair, params (layerPropertis Props, List<hairStruct> Records)[] layers)
        => hair.AddComponent<FrelmManager>(f => f.frelmAsset = new RawDataAsset("test-set", HairSets.Bytes(layers)));

    public static T[] Read<T>(GraphicsBuffer b) where T : unmanaged
    {
        int size = System.Runtime.InteropServices.Marshal.SizeOf<T>();
        // Count * Stride is the size in bytes, so T need not match the stride: 10 records of 1168
        // bytes read as float give 2920 values.
        var data = new T[b.Count * b.Stride / size];
        b.GetData(data);
        return data;
    }

    public static int Buffers(OffscreenGpu.Lease gpu) => gpu.Device.GetResourceCount(GraphicsResourceKind.Buffer);

    public static Vector3[] Positions(Mesh m) => m.Vertices;
}
