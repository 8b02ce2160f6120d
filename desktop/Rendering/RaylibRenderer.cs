using System.Numerics;
using Raylib_cs;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Rendering;
using Camera = Upright.Engine.Rendering.Camera;
using Material = Upright.Engine.Rendering.Material;
using Mesh = Upright.Engine.Rendering.Mesh;
using RenderTexture = Upright.Engine.Rendering.RenderTexture;
using Rect = Upright.Engine.UI.Rect;
using Texture = Upright.Engine.Rendering.Texture;

namespace Upright.Desktop.Rendering;

/// <summary>
/// Draws a world's cameras with the lit shader. Create it once the window
/// exists, call <see cref="Render"/> once a frame between the host's
/// BeginDrawing and EndDrawing (it does not call them, so the UI can draw after
/// it in the same frame), and dispose of it before the window closes.
/// Cameras with a target texture draw first, into their texture; screen cameras
/// then draw into the current framebuffer, lowest depth first. GPU copies of
/// meshes, textures and materials are made on first use, refreshed when their
/// version changes and freed after some seconds unused.
/// </summary>
/// <remarks>
/// Built to be lean on software GL, where the CPU does the GPU's work: small
/// meshes sharing a material are merged into one draw, opaque surfaces draw
/// nearest first so hidden pixels are never shaded, small objects take their
/// point lights per vertex, and each shader case is its own program.
/// </remarks>
public sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>Objects up to this bounding radius (world units) are lit per vertex by point lights and may be batched.</summary>
    public const float SmallObjectRadius = 2f;

    private const long EvictAfterFrames = 600;
    private const long EvictEveryFrames = 300;
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly Log log;
    private readonly Dictionary<ShaderKey, LitShader> shaders = new();
    private readonly Dictionary<Mesh, GpuMesh> meshes = new();
    private readonly Dictionary<Texture, GpuTexture> textures = new();
    private readonly Dictionary<RenderTexture, GpuTarget> targets = new();
    private readonly Dictionary<Material, MaterialState> materials = new();
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> visible = new();
    private readonly List<Light> pointLights = new();
    private readonly List<object> evictions = new();
    private readonly DrawList opaque = new();
    private readonly DrawList blended = new();
    private readonly DynamicBatcher batcher;
    private Run[] runs = new Run[32];
    private ulong[] runOrder = new ulong[32];
    private int runCount;
    private int nextMeshId;
    private int nextMaterialId;
    private long frame;
    private bool disposed;

    // Values of the camera being drawn, uploaded to each program the first time it is used in the pass.
    private long cameraPass;
    private Matrix4x4 passViewProjection;
    private Vector3 passEye, passSunDirection, passSunColor, passAmbientSky, passAmbientGround;
    private int passPointCount;
    private readonly Vector4[] passPointPositionRange = new Vector4[LitShader.MaxPointLights];
    private readonly Vector4[] passPointColor = new Vector4[LitShader.MaxPointLights];
    private LitShader? currentShader;
    private uint currentTexture;

    private int statCameras, statObjects, statDraws, statTriangles, statCulled, statLights, statMaterials;

    private sealed class GpuTarget
    {
        public RenderTexture2D Target;
        public int Version = -1;
        public long LastUsed;
    }

    private struct DrawItem
    {
        public GpuMesh Mesh;
        public MaterialState Material;
        public Matrix4x4 Model;
        public bool Small;
    }

    private struct Run
    {
        public int Start;
        public int End;
    }

    // Parallel arrays so Array.Sort orders items by key without allocating.
    private sealed class DrawList
    {
        public ulong[] Keys = new ulong[256];
        public DrawItem[] Items = new DrawItem[256];
        public int Count;

        public void Add(ulong key, in DrawItem item)
        {
            if (Count == Keys.Length)
            {
                Array.Resize(ref Keys, Count * 2);
                Array.Resize(ref Items, Count * 2);
            }
            Keys[Count] = key;
            Items[Count] = item;
            Count++;
        }

        public void Sort() => Array.Sort(Keys, Items, 0, Count);

        public void Clear()
        {
            // Drop references so destroyed objects' data can be collected.
            Array.Clear(Items, 0, Count);
            Count = 0;
        }
    }

    public RaylibRenderer(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        batcher = new DynamicBatcher(Stream);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The renderer needs an open window; create it after InitWindow.");
        // Compile the common case now, so a broken driver fails here and not mid-game.
        Shader(new ShaderKey(false, false, true, 0, false));
        log.Info($"[RaylibRenderer] lit shader ready ({Rlgl.GetVersion()})");
    }

    /// <summary>Figures from the last <see cref="Render"/>.</summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>Raised at the end of <see cref="Render"/>, with raylib's 2D state back in place, for overlays.</summary>
    public event Action<World>? AfterScene;

    /// <summary>
    /// Raised in each camera's pass once its surfaces are drawn, with their depth in place and
    /// the depth test on, for effects that must hide behind them (particles): the camera and
    /// its view-projection (row vectors). A handler restores any state it changes.
    /// </summary>
    public event Action<Camera, Matrix4x4>? SurfacesDrawn;

    /// <summary>The one buffer that everything made afresh each frame streams through: merged small meshes and particles.</summary>
    internal StreamingBuffer Stream { get; } = new();

    /// <summary>
    /// Draws every camera of the world's scene. With <paramref name="screenShown"/> false (a UI
    /// screen hides the whole window) the cameras that draw into the window are left out;
    /// those filming into textures still run, since the UI may show their pictures.
    /// </summary>
    public void Render(World world, bool screenShown = true)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(world);
        frame++;
        statCameras = statObjects = statDraws = statTriangles = statCulled = statLights = statMaterials = 0;
        Stream.BeginFrame();

        bool screenDrawn = false;
        if (world.GetService<RenderScene>() is { } scene)
        {
            scene.GetDrawOrder(cameras);
            foreach (var camera in cameras)
            {
                if (camera.targetTexture is { } rt)
                {
                    var target = Target(rt);
                    Raylib.BeginTextureMode(target.Target);
                    DrawCamera(scene, camera, rt.Width, rt.Height);
                    Raylib.EndTextureMode();
                }
                else if (screenShown)
                {
                    DrawCamera(scene, camera, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                    screenDrawn = true;
                }
            }
            cameras.Clear();
        }
        if (!screenDrawn && screenShown)
        {
            // No camera sees the scene: show black rather than last frame's leftovers.
            Rlgl.DrawRenderBatchActive();
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
        }

        LastFrame = new RenderStats(statCameras, statObjects, statDraws, statTriangles, statCulled, statLights, statMaterials);
        if (frame % EvictEveryFrames == 0)
            Evict();
        AfterScene?.Invoke(world);
    }

    /// <summary>The GPU image of <paramref name="texture"/>, uploaded or refreshed as needed (for the UI).</summary>
    public Texture2D GetTexture(Texture texture)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return TextureFor(texture).AsTexture2D;
    }

    /// <summary>
    /// The colour image a camera draws into <paramref name="renderTexture"/>. Its rows are
    /// stored bottom-up; draw it with <see cref="DrawRenderTexture"/> or a negative source height.
    /// </summary>
    public Texture2D GetTexture(RenderTexture renderTexture)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return Target(renderTexture).Target.Texture;
    }

    /// <summary>Draws what a camera rendered into <paramref name="renderTexture"/> into <paramref name="destination"/>, upright.</summary>
    public void DrawRenderTexture(RenderTexture renderTexture, Rectangle destination, Raylib_cs.Color tint)
    {
        var texture = GetTexture(renderTexture);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), destination, Vector2.Zero, 0f, tint);
    }

    private void DrawCamera(RenderScene scene, Camera camera, int width, int height)
    {
        statCameras++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        switch (camera.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                var c = camera.clearColor;
                Rlgl.ClearColor(c.R8, c.G8, c.B8, c.A8);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.DepthOnly:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        float aspect = width / (float)Math.Max(1, height);
        var viewProjection = camera.GetViewProjectionMatrix(aspect);
        DrawSurfaces(scene, camera, viewProjection, particles: true);
    }

    /// <summary>
    /// Draws part of a camera's picture straight into the framebuffer, over what is there: the
    /// picture covers <paramref name="area"/> (window pixels, top-left origin), and only what falls
    /// in <paramref name="part"/>, cut to <paramref name="clip"/>, is drawn, with a depth buffer
    /// cleared for it. The UI draws 3D models this way, in its own order and clip, with no render
    /// texture to wait for. Call between BeginDrawing and EndDrawing; the viewport and the scissor
    /// are left off (full window, no scissor) for the caller to set again.
    /// </summary>
    public void DrawCameraPart(World world, Camera camera, Matrix4x4 viewProjection, Rect area, Rect part, Rect? clip)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (world.GetService<RenderScene>() is not { } scene || area.Width <= 0f || area.Height <= 0f)
            return;
        var shown = clip is { } c ? Intersect(part, c) : part;
        if (shown.Width < 1f || shown.Height < 1f || part.Width < 1f || part.Height < 1f)
            return;
        statCameras++;
        Rlgl.DrawRenderBatchActive();
        int renderWidth = Raylib.GetRenderWidth(), renderHeight = Raylib.GetRenderHeight();
        float sx = renderWidth / (float)Math.Max(1, Raylib.GetScreenWidth());
        float sy = renderHeight / (float)Math.Max(1, Raylib.GetScreenHeight());
        Rlgl.Viewport((int)MathF.Round(part.X * sx), (int)MathF.Round(renderHeight - part.YMax * sy),
            (int)MathF.Round(part.Width * sx), (int)MathF.Round(part.Height * sy));
        int x0 = (int)MathF.Floor(shown.X * sx), x1 = (int)MathF.Ceiling(shown.XMax * sx);
        int y0 = (int)MathF.Floor(shown.Y * sy), y1 = (int)MathF.Ceiling(shown.YMax * sy);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, renderHeight - y1, x1 - x0, y1 - y0);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);

        // The part's stretch of the picture, widened to the whole viewport: its own projection and frustum.
        float nx0 = (part.X - area.X) / area.Width * 2f - 1f, nx1 = (part.XMax - area.X) / area.Width * 2f - 1f;
        float ny0 = 1f - (part.YMax - area.Y) / area.Height * 2f, ny1 = 1f - (part.Y - area.Y) / area.Height * 2f;
        float kx = 2f / (nx1 - nx0), ky = 2f / (ny1 - ny0);
        var widen = new Matrix4x4(
            kx, 0f, 0f, 0f,
            0f, ky, 0f, 0f,
            0f, 0f, 1f, 0f,
            -kx * (nx0 + nx1) * 0.5f, -ky * (ny0 + ny1) * 0.5f, 0f, 1f);
        DrawSurfaces(scene, camera, viewProjection * widen, particles: false);

        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0f, 0f) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // The camera's surfaces through viewProjection, opaque then blended; particles too in a scene pass.
    private void DrawSurfaces(RenderScene scene, Camera camera, Matrix4x4 viewProjection, bool particles)
    {
        var frustum = new Frustum(viewProjection);
        scene.Cull(camera, frustum, visible);
        statCulled += scene.Renderers.Count - visible.Count;
        var eye = camera.Transform.Position;
        PreparePass(scene, viewProjection, frustum, eye);

        var forward = camera.Transform.Forward;
        foreach (var r in visible)
        {
            var mesh = r.Mesh!;
            var gpuMesh = MeshFor(mesh);
            var state = MaterialFor(r.SharedMaterial!);
            var model = r.Transform.LocalToWorldMatrix;
            float radius = mesh.Bounds.Extents.Length() * MaxScale(model);
            var item = new DrawItem { Mesh = gpuMesh, Material = state, Model = model, Small = radius <= SmallObjectRadius };
            float depth = Vector3.Dot(Vector3.Transform(mesh.Bounds.Center, model) - eye, forward);
            if (state.Transparent)
            {
                // Farthest first; positive floats order like their bits.
                blended.Add(~(ulong)BitConverter.SingleToUInt32Bits(MathF.Max(0f, depth)), item);
            }
            else
            {
                // Grouped by material (so small meshes batch), nearest first within a
                // material; groups then draw nearest first, so hidden pixels fail the
                // depth test before they are shaded. The far side of the bounds counts,
                // which puts floors and walls last.
                float far = MathF.Max(0f, depth + radius);
                opaque.Add((ulong)(state.Id & 0xFFFFFF) << 32 | BitConverter.SingleToUInt32Bits(far), item);
            }
        }
        visible.Clear();
        opaque.Sort();
        blended.Sort();

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Meshes wind outward-facing triangles clockwise on screen, so cull the GL "front".
        Rlgl.SetCullFace(CullFront);
        Rlgl.DisableColorBlend();
        DrawOpaque(eye);
        if (blended.Count > 0)
        {
            // Changing the blend mode flushes raylib's batch, which leaves its own program bound.
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            currentShader = null;
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
            DrawBlended();
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        opaque.Clear();
        blended.Clear();
        if (particles)
            SurfacesDrawn?.Invoke(camera, viewProjection);

        // Hand raylib back the state its 2D drawing expects.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        currentShader = null;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        currentTexture = 0;
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
    }

    private void PreparePass(RenderScene scene, Matrix4x4 viewProjection, in Frustum frustum, Vector3 eye)
    {
        cameraPass++;
        currentShader = null;
        currentTexture = 0;
        passViewProjection = Matrix4x4.Transpose(viewProjection);
        passEye = eye;
        var sun = scene.MainDirectionalLight();
        passSunDirection = sun is null ? -Vector3.UnitY : Vector3.Normalize(sun.Direction);
        passSunColor = sun is null ? Vector3.Zero : LinearColor(sun.color, sun.intensity);
        passAmbientSky = LinearColor(scene.AmbientColor, 1f);
        passAmbientGround = LinearColor(scene.AmbientGroundColor, 1f);

        scene.SelectPointLights(eye, frustum, LitShader.MaxPointLights, pointLights);
        passPointCount = pointLights.Count;
        for (int i = 0; i < passPointCount; i++)
        {
            var l = pointLights[i];
            // The shader wants 1 / range², to turn squared distance into a fraction of the range.
            passPointPositionRange[i] = new Vector4(l.Transform.Position, 1f / (l.range * l.range));
            passPointColor[i] = new Vector4(LinearColor(l.color, l.intensity), 0f);
        }
        pointLights.Clear();
        statLights = Math.Max(statLights, passPointCount);
    }

    // Makes the build for (material, small) current with this pass's and this material's values.
    private LitShader Use(MaterialState material, bool small)
    {
        var key = material.Unlit
            ? new ShaderKey(true, material.TextureId != 0, false, 0, false)
            : new ShaderKey(false, material.TextureId != 0, small, passPointCount, material.Specular);
        var shader = Shader(key);
        if (!ReferenceEquals(shader, currentShader))
        {
            Rlgl.EnableShader(shader.Id);
            currentShader = shader;
        }
        if (shader.CameraPass != cameraPass)
        {
            UploadPass(shader);
            shader.CameraPass = cameraPass;
            shader.Material = null;
            shader.ModelIsIdentity = false;
        }
        if (!ReferenceEquals(shader.Material, material))
        {
            UploadMaterial(shader, material);
            shader.Material = material;
        }
        uint texture = material.TextureId != 0 ? material.TextureId : Rlgl.GetTextureIdDefault();
        if (texture != currentTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            currentTexture = texture;
        }
        return shader;
    }

    private void UploadPass(LitShader s)
    {
        Rlgl.SetUniformMatrix(s.ViewProjection, passViewProjection);
        int unit = 0;
        Rlgl.SetUniform(s.AlbedoMap, &unit, (int)ShaderUniformDataType.Int, 1);
        SetVec3(s.CameraPosition, passEye);
        SetVec3(s.LightDirection, passSunDirection);
        SetVec3(s.LightColor, passSunColor);
        SetVec3(s.AmbientSky, passAmbientSky);
        SetVec3(s.AmbientGround, passAmbientGround);
        if (s.Key.PointLights > 0)
        {
            fixed (Vector4* p = passPointPositionRange)
                Rlgl.SetUniform(s.PointPositionRange, p, (int)ShaderUniformDataType.Vec4, s.Key.PointLights);
            fixed (Vector4* p = passPointColor)
                Rlgl.SetUniform(s.PointColor, p, (int)ShaderUniformDataType.Vec4, s.Key.PointLights);
        }
    }

    private void UploadMaterial(LitShader s, MaterialState state)
    {
        statMaterials++;
        fixed (Vector4* p = &state.BaseColor)
            Rlgl.SetUniform(s.BaseColor, p, (int)ShaderUniformDataType.Vec4, 1);
        fixed (Vector3* p = &state.Emission)
            Rlgl.SetUniform(s.Emission, p, (int)ShaderUniformDataType.Vec3, 1);
        fixed (Vector4* p = &state.Surface)
            Rlgl.SetUniform(s.Surface, p, (int)ShaderUniformDataType.Vec4, 1);
        fixed (Vector4* p = &state.UvTransform)
            Rlgl.SetUniform(s.UvTransform, p, (int)ShaderUniformDataType.Vec4, 1);
    }

    // Opaque surfaces, one material group at a time, nearest group first. Within a group the
    // small objects go first (batched where they can be), then the large ones.
    private void DrawOpaque(Vector3 eye)
    {
        runCount = 0;
        for (int i = 0; i < opaque.Count; i++)
        {
            if (i == 0 || !ReferenceEquals(opaque.Items[i].Material, opaque.Items[i - 1].Material))
            {
                if (runCount == runs.Length)
                {
                    Array.Resize(ref runs, runCount * 2);
                    Array.Resize(ref runOrder, runCount * 2);
                }
                // The first item of a group is its nearest: its depth orders the groups.
                runOrder[runCount] = (ulong)(uint)opaque.Keys[i] << 32 | (uint)runCount;
                runs[runCount++] = new Run { Start = i };
            }
            runs[runCount - 1].End = i + 1;
        }
        // Sorting plain numbers needs no comparer, so nothing is allocated.
        Array.Sort(runOrder, 0, runCount);

        for (int r = 0; r < runCount; r++)
        {
            var run = runs[(int)(uint)runOrder[r]];
            var material = opaque.Items[run.Start].Material;
            for (int i = run.Start; i < run.End; i++)
            {
                ref var item = ref opaque.Items[i];
                if (!item.Small)
                    continue;
                if (item.Mesh.BatchVertices is not null)
                {
                    if (!batcher.Fits(item.Mesh))
                        FlushBatch(material);
                    batcher.Add(item.Mesh, item.Model, eye);
                    statObjects++;
                }
                else
                {
                    DrawOne(ref item);
                }
            }
            FlushBatch(material);
            for (int i = run.Start; i < run.End; i++)
            {
                ref var item = ref opaque.Items[i];
                if (!item.Small)
                    DrawOne(ref item);
            }
        }
    }

    private void FlushBatch(MaterialState material)
    {
        if (batcher.IsEmpty)
            return;
        var shader = Use(material, small: true);
        if (!shader.ModelIsIdentity)
        {
            // Batched vertices are already in world space.
            Rlgl.SetUniformMatrix(shader.Model, Matrix4x4.Identity);
            shader.ModelIsIdentity = true;
        }
        statTriangles += batcher.Flush();
        statDraws++;
    }

    // Blended surfaces, farthest first, one draw each.
    private void DrawBlended()
    {
        for (int i = 0; i < blended.Count; i++)
            DrawOne(ref blended.Items[i]);
    }

    private void DrawOne(ref DrawItem item)
    {
        var shader = Use(item.Material, item.Small);
        Rlgl.EnableVertexArray(item.Mesh.VertexArray);
        Rlgl.SetUniformMatrix(shader.Model, Matrix4x4.Transpose(item.Model));
        shader.ModelIsIdentity = false;
        item.Mesh.Draw();
        statObjects++;
        statDraws++;
        statTriangles += item.Mesh.Triangles;
    }

    private LitShader Shader(ShaderKey key)
    {
        if (!shaders.TryGetValue(key, out var shader))
        {
            shader = LitShader.Load(key);
            shaders[key] = shader;
        }
        return shader;
    }

    private static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
        m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));

    private static void SetVec3(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    private static Vector3 LinearColor(Upright.Engine.Core.Color c, float intensity) =>
        new Vector3(MaterialState.Linear(c.R), MaterialState.Linear(c.G), MaterialState.Linear(c.B)) * MathF.Max(0f, intensity);

    private GpuMesh MeshFor(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh(nextMeshId++);
            meshes[mesh] = gpu;
        }
        gpu.LastUsed = frame;
        gpu.Sync(mesh);
        return gpu;
    }

    private GpuTexture TextureFor(Texture texture)
    {
        if (!textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            textures[texture] = gpu;
        }
        gpu.LastUsed = frame;
        gpu.Sync(texture);
        return gpu;
    }

    private MaterialState MaterialFor(Material material)
    {
        if (!materials.TryGetValue(material, out var state))
        {
            state = new MaterialState(nextMaterialId++);
            materials[material] = state;
        }
        state.LastUsed = frame;
        if (state.Version != material.Version || !ReferenceEquals(state.Texture, material.MainTexture))
            state.Refresh(material);
        if (state.Texture is { } texture)
        {
            var gpu = TextureFor(texture);
            state.TextureId = gpu.Id;
            state.Transparent = material.IsTransparent || gpu.HasAlpha;
        }
        else
        {
            state.TextureId = 0;
            state.Transparent = material.IsTransparent;
        }
        return state;
    }

    private GpuTarget Target(RenderTexture rt)
    {
        if (!targets.TryGetValue(rt, out var target))
        {
            target = new GpuTarget();
            targets[rt] = target;
        }
        target.LastUsed = frame;
        if (target.Version != rt.Version || target.Target.Id == 0)
        {
            if (target.Target.Id != 0)
                Raylib.UnloadRenderTexture(target.Target);
            target.Target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
            Raylib.SetTextureFilter(target.Target.Texture, TextureFilter.Bilinear);
            target.Version = rt.Version;
            if (!Raylib.IsRenderTextureValid(target.Target))
                log.Warning($"[RaylibRenderer] render texture \"{rt.Name}\" of {rt.Width} × {rt.Height} could not be made");
        }
        return target;
    }

    private void Evict()
    {
        long before = frame - EvictAfterFrames;
        Evict(meshes, g => g.LastUsed < before, g => g.Dispose());
        Evict(textures, g => g.LastUsed < before, g => g.Dispose());
        Evict(materials, s => s.LastUsed < before, _ => { });
        Evict(targets, t => t.LastUsed < before, t => Raylib.UnloadRenderTexture(t.Target));
    }

    private void Evict<TKey, TValue>(Dictionary<TKey, TValue> cache, Func<TValue, bool> stale, Action<TValue> free) where TKey : notnull
    {
        evictions.Clear();
        foreach (var (key, value) in cache)
        {
            if (stale(value))
                evictions.Add(key);
        }
        foreach (var key in evictions)
        {
            free(cache[(TKey)key]);
            cache.Remove((TKey)key);
        }
        evictions.Clear();
    }

    /// <summary>Frees every GPU object; call it while the window is still open.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        foreach (var m in meshes.Values)
            m.Dispose();
        foreach (var t in textures.Values)
            t.Dispose();
        foreach (var t in targets.Values)
        {
            if (t.Target.Id != 0)
                Raylib.UnloadRenderTexture(t.Target);
        }
        foreach (var s in shaders.Values)
            s.Dispose();
        meshes.Clear();
        textures.Clear();
        targets.Clear();
        materials.Clear();
        shaders.Clear();
        Stream.Dispose();
    }
}
