using System.Collections.Concurrent;

namespace Upright.Engine.Rendering;

/// <summary>
/// One mesh per distinct shape, shared by every renderer that asks for it, so a
/// level of a hundred identical shelves holds one shelf mesh.
/// </summary>
public static class MeshCache
{
    private static readonly ConcurrentDictionary<string, Lazy<Mesh>> meshes = new();

    /// <summary>The shared mesh for <paramref name="shape"/>; throws ArgumentException for a shape that cannot be built.</summary>
    public static Mesh Get(MeshShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        var key = shape.Key();
        var lazy = meshes.GetOrAdd(key, _ => new Lazy<Mesh>(() => MeshBuilder.Build(shape)));
        try
        {
            return lazy.Value;
        }
        catch
        {
            // Do not keep a failed build: the next ask reports the same fault again.
            meshes.TryRemove(new KeyValuePair<string, Lazy<Mesh>>(key, lazy));
            throw;
        }
    }
}
