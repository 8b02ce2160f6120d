/*
 * Chooses which MeshShape fields count; its name starts the cache key.
 */
namespace Upright.Engine.Rendering;

public enum MeshShapeKind
{
    Box,
    Cylinder,
    Sphere,
    Lathe,
}
