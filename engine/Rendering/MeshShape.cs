using System.Globalization;
using System.Numerics;
using System.Text;
using Upright.Engine.Core;

namespace Upright.Engine.Rendering;

/// <summary>
/// A mesh described by a few numbers, as content writes it:
/// <c>{"kind": "Lathe", "segments": 24, "profile": [[0.3, 0], [0.3, 0.8], [0.1, 1]]}</c>.
/// Which fields count depends on the kind: Box uses size and uvPerUnit; Cylinder
/// radius, height, segments and caps; Sphere radius and segments; Lathe profile
/// ((radius, height) points, bottom to top), segments and caps.
/// A shape is not changed once a renderer has it (a new one is assigned instead), so the
/// clones of a room share their template's shapes.
/// </summary>
[Serializable]
[ShareOnClone]
public sealed class MeshShape
{
    [Designer] public MeshShapeKind kind = MeshShapeKind.Box;
    [Designer] public Vector3 size = Vector3.One;
    [Designer] public float radius = 0.5f;
    [Designer] public float height = 1f;
    [Designer, Range(3, 512)] public int segments = 16;
    [Designer] public bool caps = true;
    [Designer] public float uvPerUnit;
    [Designer] public List<Vector2> profile = new();

    public static MeshShape Box(Vector3 size, float uvPerUnit = 0f) => new() { kind = MeshShapeKind.Box, size = size, uvPerUnit = uvPerUnit };

    public static MeshShape Cylinder(float radius, float height, int segments = 16, bool caps = true) =>
        new() { kind = MeshShapeKind.Cylinder, radius = radius, height = height, segments = segments, caps = caps };

    public static MeshShape Sphere(float radius, int segments = 16) => new() { kind = MeshShapeKind.Sphere, radius = radius, segments = segments };

    public static MeshShape Lathe(IEnumerable<Vector2> profile, int segments = 24, bool caps = true) =>
        new() { kind = MeshShapeKind.Lathe, profile = profile.ToList(), segments = segments, caps = caps };

    /// <summary>Text that is equal for two shapes exactly when they build the same mesh.</summary>
    public string Key()
    {
        var sb = new StringBuilder();
        sb.Append(kind);
        switch (kind)
        {
            case MeshShapeKind.Box:
                Append(sb, size.X, size.Y, size.Z, uvPerUnit);
                break;
            case MeshShapeKind.Cylinder:
                Append(sb, radius, height, segments, caps ? 1 : 0);
                break;
            case MeshShapeKind.Sphere:
                Append(sb, radius, segments);
                break;
            case MeshShapeKind.Lathe:
                Append(sb, segments, caps ? 1 : 0);
                foreach (var p in profile ?? [])
                    Append(sb, p.X, p.Y);
                break;
        }
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, params float[] values)
    {
        foreach (var v in values)
            sb.Append('|').Append(v.ToString("R", CultureInfo.InvariantCulture));
    }

    public override string ToString() => $"MeshShape({Key()})";
}
