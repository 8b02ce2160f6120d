/*
 * Stores a box as centre and half-size and derives the rest from those two, so a matrix can act on
 * each separately.
 */
using System.Numerics;

namespace Upright.Engine.Rendering;

/// <summary>An axis-aligned box given by its centre and half-size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    /// <summary>
    /// A min above max gives a negative extent on that axis, and Contains then rejects every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector3 point) =>
        MathF.Abs(point.X - Center.X) <= Extents.X &&
        MathF.Abs(point.Y - Center.Y) <= Extents.Y &&
        MathF.Abs(point.Z - Center.Z) <= Extents.Z;

    /// <summary>The axis-aligned box around this box after <paramref name="matrix"/> moved it.</summary>
    public Bounds Transformed(Matrix4x4 matrix)
    {
        var center = Vector3.Transform(Center, matrix);
        var e = Extents;
        // Absolute values keep the half-edges' reaches from cancelling: half-size (1, 1, 1) turned
        // 45° about z gives x = 0.707 + 0.707 = 1.414. Translation moves only the centre.
        var extents = new Vector3(
            MathF.Abs(matrix.M11) * e.X + MathF.Abs(matrix.M21) * e.Y + MathF.Abs(matrix.M31) * e.Z,
            MathF.Abs(matrix.M12) * e.X + MathF.Abs(matrix.M22) * e.Y + MathF.Abs(matrix.M32) * e.Z,
            MathF.Abs(matrix.M13) * e.X + MathF.Abs(matrix.M23) * e.Y + MathF.Abs(matrix.M33) * e.Z);
        return new Bounds(center, extents);
    }
}
