using System.Numerics;
using System.Runtime.InteropServices;

namespace Fringe.Game.Hair;

public sealed partial class FrelmManager
{
    /// <summary>
    /// One 64-byte hair record: the host triangle's vertex indices, three packed colours, packed
    /// (length, root a, root b) and nine type-specific packed values.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    public struct hairStruct : IEquatable<hairStruct>
    {
        public uint v1, v2, v3;
        public uint f1, f2, f3, f4, f5, f6, f7, f8, f9, f10, f11, f12, f13;

        public const int Size = 64;

        /// <summary>Field <paramref name="index"/> of the sixteen, in file order (v1 is 0, f13 is 15).</summary>
        public uint this[int index]
        {
            readonly get => index switch
            {
                0 => v1, 1 => v2, 2 => v3, 3 => f1, 4 => f2, 5 => f3, 6 => f4, 7 => f5,
                8 => f6, 9 => f7, 10 => f8, 11 => f9, 12 => f10, 13 => f11, 14 => f12, 15 => f13,
                _ => throw new ArgumentOutOfRangeException(nameof(index)),
            };
            set
            {
                switch (index)
                {
                    case 0: v1 = value; break;
                    case 1: v2 = value; break;
                    case 2: v3 = value; break;
                    case 3: f1 = value; break;
                    case 4: f2 = value; break;
                    case 5: f3 = value; break;
                    case 6: f4 = value; break;
                    case 7: f5 = value; break;
                    case 8: f6 = value; break;
                    case 9: f7 = value; break;
                    case 10: f8 = value; break;
                    case 11: f9 = value; break;
                    case 12: f10 = value; break;
                    case 13: f11 = value; break;
                    case 14: f12 = value; break;
                    case 15: f13 = value; break;
                    default: throw new ArgumentOutOfRangeException(nameof(index));
                }
            }
        }

        /// <summary>Length of the record, 0..1 of the layer's maximum.</summary>
        public readonly float Length => (f4 & 0xFFFF) / 65535f;

        public static hairStruct Read(ReadOnlySpan<byte> bytes) => MemoryMarshal.Read<hairStruct>(bytes[..Size]);

        public readonly void Write(Span<byte> bytes)
        {
            hairStruct copy = this;
            MemoryMarshal.Write(bytes[..Size], in copy);
        }

        public readonly bool Equals(hairStruct o) => MemoryMarshal.AsBytes(new ReadOnlySpan<hairStruct>(in this))
            .SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<hairStruct>(in o)));

        public override readonly bool Equals(object? obj) => obj is hairStruct h && Equals(h);

        public override readonly int GetHashCode() => HashCode.Combine(v1, v2, v3, f1, f4, f5, f13);

        public static bool operator ==(hairStruct a, hairStruct b) => a.Equals(b);
        public static bool operator !=(hairStruct a, hairStruct b) => !a.Equals(b);

        public override readonly string ToString() => $"hair({v1},{v2},{v3} len {Length:0.###})";
    }

    /// <summary>Properties of one layer. <c>parameter0</c> is the packed specular colour,
    /// <c>parameter1</c> the gloss; <c>parameter2</c> is not stored in the file.</summary>
    public struct layerPropertis : IEquatable<layerPropertis>
    {
        public int type;
        public float hairWidth;
        public float hairTaper;
        public float hairMaxLength;
        public float hairStiffness;
        public float gravity;
        public uint parameter0;
        public float parameter1;
        public float parameter2;
        public string name;

        public readonly bool IsShapeLayer => type > 2;

        /// <summary>The properties a newly generated layer starts with.</summary>
        public static layerPropertis Generated(int type) => new()
        {
            type = type,
            hairWidth = 0.3f,
            hairTaper = 0.2f,
            hairMaxLength = 0.6f,
            hairStiffness = 0.12f,
            gravity = 0.01f,
            parameter0 = FrelmMath.VectorPackedToFloat(0.3f, 0.3f, 0.3f),
            parameter1 = 0.5f,
            parameter2 = 0f,
            name = "",
        };

        public readonly bool Equals(layerPropertis o) => type == o.type && hairWidth.Equals(o.hairWidth)
            && hairTaper.Equals(o.hairTaper) && hairMaxLength.Equals(o.hairMaxLength)
            && hairStiffness.Equals(o.hairStiffness) && gravity.Equals(o.gravity) && parameter0 == o.parameter0
            && parameter1.Equals(o.parameter1) && parameter2.Equals(o.parameter2) && (name ?? "") == (o.name ?? "");

        public override readonly bool Equals(object? obj) => obj is layerPropertis p && Equals(p);
        public override readonly int GetHashCode() => HashCode.Combine(type, hairWidth, hairMaxLength, name);
        public static bool operator ==(layerPropertis a, layerPropertis b) => a.Equals(b);
        public static bool operator !=(layerPropertis a, layerPropertis b) => !a.Equals(b);
    }
    /// <summary>Host-mesh vertex: position, normal, tangent (40 bytes).</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    public struct vertexStruct
    {
        public Vector3 pos;
        public Vector3 norm;
        public Vector4 tang;
    }

    /// <summary>Four bone weights, then the four bone indices (32 bytes).</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    public struct vertexSkinStruct
    {
        public float weight0, weight1, weight2, weight3;
        public int index0, index1, index2, index3;
    }

    /// <summary>One vertex's deltas of one blend shape (40 bytes).</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    public struct BlendShapeVertex
    {
        public int index;
        public Vector3 pos;
        public Vector3 norm;
        public Vector3 tang;
    }

    /// <summary>Guide state of one host vertex: four points with their previous positions, normals,
    /// tangent (176 bytes). Written only by the dynamics kernel.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    public struct vertexStructOut
    {
        public Vector3 p0, p0Prev, p1, p1Prev, p2, p2Prev, p3, p3Prev;
        public Vector3 n0, n0Prev, n1, n2;
        public Vector4 tang, tangPrev;
    }

    /// <summary>A card quad: its first vertex in the card vertex buffer and its sort key (8 bytes).</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    public struct indxOut
    {
        public int indx0;
        public int zdist;

        public indxOut(int indx0, int zdist)
        {
            this.indx0 = indx0;
            this.zdist = zdist;
        }
    }

    /// <summary>A clump-centre grid point (12 bytes).</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    public struct clumpCenter
    {
        public Vector3 pos;
    }
}
