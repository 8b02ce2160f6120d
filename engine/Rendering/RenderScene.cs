using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.Rendering;

/// <summary>
/// What a world has to draw: the enabled renderers, cameras and lights, kept up
/// to date by the components as they are enabled and disabled. A renderer asks
/// it each frame what a camera sees. One per world, found with <see cref="Of"/>.
/// </summary>
public sealed class RenderScene
{
    public const int MaxPointLights = 8;
    public const string MainCameraTag = "MainCamera";

    private readonly List<Renderer> renderers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<RenderSettings> settings = new();
    private int cameraSerial;

    public static RenderScene Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(_ => new RenderScene());
    }

    public IReadOnlyList<Renderer> Renderers => renderers;

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<Light> Lights => lights;

    /// <summary>The most recently enabled settings, if any.</summary>
    public RenderSettings? Settings => settings.Count == 0 ? null : settings[^1];

    public Color AmbientColor => Settings?.ambientColor ?? RenderSettings.DefaultAmbient;

    public Color AmbientGroundColor => Settings?.ambientGroundColor ?? RenderSettings.DefaultAmbientGround;

    /// <summary>The screen camera tagged "MainCamera", else the screen camera drawn last.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? last = null;
            foreach (var c in cameras)
            {
                if (c.targetTexture is not null)
                    continue;
                if (c.CompareTag(MainCameraTag))
                    return c;
                if (last is null || c.depth >= last.depth)
                    last = c;
            }
            return last;
        }
    }

    /// <summary>
    /// Whether a renderer joining the scene starts its texture painting in the background. A host
    /// that draws turns it on: a room built ahead of the bottle then has its textures ready when it
    /// comes into view, and the first frame paints them all at once on every core. Headless runs
    /// never need the pixels.
    /// </summary>
    public bool PrefetchTextures { get; set; }

    internal void Add(Renderer r)
    {
        if (r.SceneSlot >= 0)
            return;
        r.SceneSlot = renderers.Count;
        renderers.Add(r);
        if (PrefetchTextures)
            r.SharedMaterial?.PrefetchTexture();
    }

    internal void Remove(Renderer r)
    {
        int slot = r.SceneSlot;
        if (slot < 0 || slot >= renderers.Count || !ReferenceEquals(renderers[slot], r))
            return;
        int last = renderers.Count - 1;
        if (slot != last)
        {
            renderers[slot] = renderers[last];
            renderers[slot].SceneSlot = slot;
        }
        renderers.RemoveAt(last);
        r.SceneSlot = -1;
    }

    internal void Add(Camera c)
    {
        if (cameras.Contains(c))
            return;
        c.Serial = cameraSerial++;
        cameras.Add(c);
    }

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(Light l)
    {
        if (!lights.Contains(l))
            lights.Add(l);
    }

    internal void Remove(Light l) => lights.Remove(l);

    internal void Add(RenderSettings s)
    {
        settings.Remove(s);
        settings.Add(s);
    }

    internal void Remove(RenderSettings s) => settings.Remove(s);

    /// <summary>
    /// Fills <paramref name="into"/> with the cameras in the order they draw: those with a
    /// target texture first (so the screen can show what they drew this frame), then the
    /// screen cameras; within each group by depth, then by when they were enabled.
    /// </summary>
    public void GetDrawOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in cameras)
        {
            int i = into.Count;
            while (i > 0 && Before(c, into[i - 1]))
                i--;
            into.Insert(i, c);
        }
    }

    private static bool Before(Camera a, Camera b)
    {
        bool aScreen = a.targetTexture is null, bScreen = b.targetTexture is null;
        if (aScreen != bScreen)
            return !aScreen;
        if (a.depth != b.depth)
            return a.depth < b.depth;
        return a.Serial < b.Serial;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the mesh renderers <paramref name="camera"/> draws:
    /// on a layer it draws, with a mesh and a material, and at least partly inside
    /// <paramref name="frustum"/>.
    /// </summary>
    public void Cull(Camera camera, in Frustum frustum, List<MeshRenderer> into)
    {
        into.Clear();
        int mask = camera.cullingMask;
        foreach (var r in renderers)
        {
            if (r is not MeshRenderer mr || r.SharedMaterial is null)
                continue;
            int layer = r.GameObject.Layer;
            if (layer < 0 || layer >= 32 || (mask & (1 << layer)) == 0)
                continue;
            var mesh = mr.Mesh;
            if (mesh is null || mesh.IndexCount == 0)
                continue;
            var m = r.Transform.LocalToWorldMatrix;
            var center = Vector3.Transform(mesh.Bounds.Center, m);
            float scale = MathF.Sqrt(MathF.Max(
                MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
                m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));
            if (frustum.Intersects(center, mesh.Bounds.Extents.Length() * scale))
                into.Add(mr);
        }
    }

    /// <summary>The enabled directional light that gives the most light, if any.</summary>
    public Light? MainDirectionalLight()
    {
        Light? best = null;
        float bestPower = 0f;
        foreach (var l in lights)
        {
            if (l.type != LightType.Directional)
                continue;
            float power = l.intensity * MathF.Max(l.color.R, MathF.Max(l.color.G, l.color.B));
            if (best is null || power > bestPower)
            {
                best = l;
                bestPower = power;
            }
        }
        return best;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with up to <paramref name="max"/> point lights whose reach
    /// touches <paramref name="frustum"/>, those whose reach comes nearest to
    /// <paramref name="eye"/> first.
    /// </summary>
    public void SelectPointLights(Vector3 eye, in Frustum frustum, int max, List<Light> into)
    {
        into.Clear();
        if (max <= 0)
            return;
        foreach (var l in lights)
        {
            if (l.type != LightType.Point || !(l.range > 0f) || !(l.intensity > 0f))
                continue;
            var pos = l.Transform.Position;
            if (!frustum.Intersects(pos, l.range))
                continue;
            float score = Vector3.Distance(eye, pos) - l.range;
            int i = into.Count;
            while (i > 0 && score < Score(into[i - 1], eye))
                i--;
            if (i >= max)
                continue;
            into.Insert(i, l);
            if (into.Count > max)
                into.RemoveAt(into.Count - 1);
        }
    }

    private static float Score(Light l, Vector3 eye) => Vector3.Distance(eye, l.Transform.Position) - l.range;
}
