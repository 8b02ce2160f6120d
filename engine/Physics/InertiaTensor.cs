using System.Numerics;
using Jitter2.LinearMath;

namespace Upright.Engine.Physics;

/// <summary>A symmetric 3×3 inertia tensor in a body's frame, about its centre of mass.</summary>
internal readonly struct InertiaTensor
{
    public readonly double Xx, Yy, Zz, Xy, Xz, Yz;

    public InertiaTensor(double xx, double yy, double zz, double xy, double xz, double yz)
    {
        Xx = xx; Yy = yy; Zz = zz; Xy = xy; Xz = xz; Yz = yz;
    }

    public static InertiaTensor Diagonal(Vector3 d) => new(d.X, d.Y, d.Z, 0, 0, 0);

    /// <summary>A solid box of <paramref name="mass"/> and full extents <paramref name="size"/>, about its centre, in its own axes.</summary>
    public static InertiaTensor SolidBox(float mass, Vector3 size)
    {
        double x2 = size.X * (double)size.X, y2 = size.Y * (double)size.Y, z2 = size.Z * (double)size.Z;
        double k = mass / 12.0;
        return new InertiaTensor(k * (y2 + z2), k * (x2 + z2), k * (x2 + y2), 0, 0, 0);
    }

    public static InertiaTensor operator +(InertiaTensor a, InertiaTensor b) =>
        new(a.Xx + b.Xx, a.Yy + b.Yy, a.Zz + b.Zz, a.Xy + b.Xy, a.Xz + b.Xz, a.Yz + b.Yz);

    /// <summary>The same tensor seen from axes turned by <paramref name="q"/>: R I Rᵀ.</summary>
    public InertiaTensor Rotated(Quaternion q)
    {
        var m = Basis(q);
        var a = ToArray();
        var r = new double[3, 3];
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        {
            double s = 0;
            for (int k = 0; k < 3; k++)
            for (int l = 0; l < 3; l++)
                s += m[i, k] * a[k, l] * m[j, l];
            r[i, j] = s;
        }
        return FromArray(r);
    }

    /// <summary>Moves the reference point by <paramref name="offset"/> from the centre of mass (parallel axis theorem).</summary>
    public InertiaTensor Shifted(float mass, Vector3 offset)
    {
        double x = offset.X, y = offset.Y, z = offset.Z;
        return new InertiaTensor(
            Xx + mass * (y * y + z * z),
            Yy + mass * (x * x + z * z),
            Zz + mass * (x * x + y * y),
            Xy - mass * x * y,
            Xz - mass * x * z,
            Yz - mass * y * z);
    }

    public JSymmetricMatrix ToJitter() => new((float)Xx, (float)Xy, (float)Xz, (float)Yy, (float)Yz, (float)Zz);

    /// <summary>Principal moments and the rotation of the principal axes (cyclic Jacobi; the tensor is tiny, so this is exact enough and cheap).</summary>
    public (Vector3 Moments, Quaternion Rotation) Principal()
    {
        var a = ToArray();
        var v = new double[3, 3] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
        for (int sweep = 0; sweep < 24; sweep++)
        {
            double off = a[0, 1] * a[0, 1] + a[0, 2] * a[0, 2] + a[1, 2] * a[1, 2];
            double scale = a[0, 0] * a[0, 0] + a[1, 1] * a[1, 1] + a[2, 2] * a[2, 2];
            if (off <= 1e-24 * Math.Max(scale, 1e-30))
                break;
            for (int p = 0; p < 2; p++)
            for (int q = p + 1; q < 3; q++)
            {
                if (Math.Abs(a[p, q]) < 1e-300)
                    continue;
                double theta = (a[q, q] - a[p, p]) / (2 * a[p, q]);
                double t = Math.Sign(theta) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1));
                if (theta == 0)
                    t = 1;
                double c = 1 / Math.Sqrt(t * t + 1), s = t * c;
                for (int k = 0; k < 3; k++)
                {
                    double akp = a[k, p], akq = a[k, q];
                    a[k, p] = c * akp - s * akq;
                    a[k, q] = s * akp + c * akq;
                }
                for (int k = 0; k < 3; k++)
                {
                    double apk = a[p, k], aqk = a[q, k];
                    a[p, k] = c * apk - s * aqk;
                    a[q, k] = s * apk + c * aqk;
                }
                for (int k = 0; k < 3; k++)
                {
                    double vkp = v[k, p], vkq = v[k, q];
                    v[k, p] = c * vkp - s * vkq;
                    v[k, q] = s * vkp + c * vkq;
                }
            }
        }

        // Columns of v are the principal axes; keep a right-handed frame.
        double det = v[0, 0] * (v[1, 1] * v[2, 2] - v[1, 2] * v[2, 1])
                   - v[0, 1] * (v[1, 0] * v[2, 2] - v[1, 2] * v[2, 0])
                   + v[0, 2] * (v[1, 0] * v[2, 1] - v[1, 1] * v[2, 0]);
        if (det < 0)
        {
            for (int k = 0; k < 3; k++)
                v[k, 2] = -v[k, 2];
        }
        var rotation = Matrix4x4.Identity;
        rotation.M11 = (float)v[0, 0]; rotation.M12 = (float)v[1, 0]; rotation.M13 = (float)v[2, 0];
        rotation.M21 = (float)v[0, 1]; rotation.M22 = (float)v[1, 1]; rotation.M23 = (float)v[2, 1];
        rotation.M31 = (float)v[0, 2]; rotation.M32 = (float)v[1, 2]; rotation.M33 = (float)v[2, 2];
        var q2 = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(rotation));
        return (new Vector3((float)a[0, 0], (float)a[1, 1], (float)a[2, 2]), q2);
    }

    /// <summary>I⁻¹ v, for turning a torque impulse into a change of spin.</summary>
    public Vector3 SolveFor(Vector3 v)
    {
        // Cofactors of the symmetric matrix; no allocation, this runs for every torque.
        double c00 = Yy * Zz - Yz * Yz;
        double c01 = Xz * Yz - Xy * Zz;
        double c02 = Xy * Yz - Xz * Yy;
        double det = Xx * c00 + Xy * c01 + Xz * c02;
        if (Math.Abs(det) < 1e-30)
            return Vector3.Zero;
        double c11 = Xx * Zz - Xz * Xz;
        double c12 = Xz * Xy - Xx * Yz;
        double c22 = Xx * Yy - Xy * Xy;
        double inv = 1 / det;
        return new Vector3(
            (float)((c00 * v.X + c01 * v.Y + c02 * v.Z) * inv),
            (float)((c01 * v.X + c11 * v.Y + c12 * v.Z) * inv),
            (float)((c02 * v.X + c12 * v.Y + c22 * v.Z) * inv));
    }

    private double[,] ToArray() => new double[3, 3] { { Xx, Xy, Xz }, { Xy, Yy, Yz }, { Xz, Yz, Zz } };

    private static InertiaTensor FromArray(double[,] a) => new(a[0, 0], a[1, 1], a[2, 2], a[0, 1], a[0, 2], a[1, 2]);

    /// <summary>Rotation matrix of <paramref name="q"/> for column vectors: m[i, j] is component i of the rotated axis j.</summary>
    private static double[,] Basis(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var x = Vector3.Transform(Vector3.UnitX, q);
        var y = Vector3.Transform(Vector3.UnitY, q);
        var z = Vector3.Transform(Vector3.UnitZ, q);
        return new double[3, 3] { { x.X, y.X, z.X }, { x.Y, y.Y, z.Y }, { x.Z, y.Z, z.Z } };
    }
}
