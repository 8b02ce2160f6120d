using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Upright.Desktop.Particles;

/// <summary>One corner of a particle quad, already in world space: position, atlas coordinate, RGBA8 colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct ParticleVertex
{
    public const int Stride = 24;
    private const int GlUnsignedByte = 0x1401;

    public Vector3 Position;
    public Vector2 Uv;
    public uint Color;

    /// <summary>Points attributes 0–2 of the bound vertex array at the bound buffer.</summary>
    public static void DescribeAttributes()
    {
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, Stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, Stride, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 4, GlUnsignedByte, true, Stride, 20);
        Rlgl.EnableVertexAttribute(2);
    }
}
