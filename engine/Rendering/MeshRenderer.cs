using Upright.Engine.Core;
using Upright.Engine.Platform;

namespace Upright.Engine.Rendering;

/// <summary>
/// Draws a mesh: the shared mesh of the designer's <see cref="shape"/>, or one
/// built in code and set through <see cref="Mesh"/>.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    [Designer] public MeshShape? shape;

    // Set from code; kept on clone so copies draw the same mesh.
    [Designer] private Mesh? mesh;

    private MeshShape? builtFrom;
    private Mesh? built;

    /// <summary>
    /// The mesh drawn. A shape is built (once per distinct shape) on first use; a
    /// shape that cannot be built is logged once and draws nothing. To change the
    /// shape, assign a new <see cref="shape"/>.
    /// </summary>
    public Mesh? Mesh
    {
        get
        {
            if (mesh is not null)
                return mesh;
            if (shape is null)
                return null;
            if (!ReferenceEquals(shape, builtFrom))
            {
                builtFrom = shape;
                try
                {
                    built = MeshCache.Get(shape);
                }
                catch (ArgumentException e)
                {
                    built = null;
                    (GameObject?.World ?? World.Current)?.Log.Error($"[MeshRenderer] {GameObject?.Path}: cannot build {shape.kind}: {e.Message}");
                }
            }
            return built;
        }
        set => mesh = value;
    }

    /// <summary>The world-space box around the drawn mesh (empty at the object's position without one).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            return Mesh is { } drawn ? drawn.Bounds.Transformed(m) : new Bounds(m.Translation, default);
        }
    }
}
