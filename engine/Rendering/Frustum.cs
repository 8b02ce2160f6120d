using System.Numerics;

namespace Upright.Engine.Rendering;

/// <summary>
/// The six planes of a view volume, each stored as (normal, distance) with the
/// normal pointing inside, taken from a view-projection matrix that maps to
/// clip space with z in [-w, w].
/// </summary>
public readonly struct Frustum
{
    private readonly Plane left, right, bottom, top, near, far;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Make(c3 + c0);
        right = Make(c3 - c0);
        bottom = Make(c3 + c1);
        top = Make(c3 - c1);
        near = Make(c3 + c2);
        far = Make(c3 - c2);
    }

    private static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public bool Intersects(Vector3 center, float radius) =>
        Inside(left, center, radius) && Inside(right, center, radius) &&
        Inside(bottom, center, radius) && Inside(top, center, radius) &&
        Inside(near, center, radius) && Inside(far, center, radius);

    private static bool Inside(Plane p, Vector3 c, float r) => Vector3.Dot(p.Normal, c) + p.D >= -r;
}
