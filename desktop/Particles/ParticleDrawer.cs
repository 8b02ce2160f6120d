using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Upright.Desktop.Hosting;
using Upright.Desktop.Rendering;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Particles;
using Upright.Engine.Rendering;
using Camera = Upright.Engine.Rendering.Camera;

namespace Upright.Desktop.Particles;

/// <summary>
/// Draws the live particles of the world's particle systems inside each camera's pass
/// of the scene renderer, after its surfaces, so the depth test hides particles behind
/// furniture. Corners are worked out on the CPU in world space and sent through the
/// renderer's streaming buffer: covering particles farthest first, then glowing ones added on top.
/// Nothing is lit; tumbling pieces are shaded by how squarely they face the camera,
/// so confetti flickers as it turns.
/// </summary>
public sealed unsafe class ParticleDrawer : IFrameDrawer
{
    private const int MaxQuadsPerDraw = 16384;
    private const int GlOne = 1;
    private const int GlZero = 0;

    // The light that shades box particles, from above and a little in front.
    private static readonly Vector3 BoxLight = Vector3.Normalize(new Vector3(0.35f, 0.9f, -0.45f));

    private readonly RaylibRenderer renderer;
    private readonly Log log;
    private View[] views = new View[16];
    private int viewCount;
    private float[] sortKeys = new float[1024];
    private long[] sortItems = new long[1024];
    private GpuVertex[] vertices = new GpuVertex[1024 * 4];
    private int quadCount;
    private ParticleShader? shader;
    private ParticleAtlas? atlas;
    private bool broken;
    private bool disposed;
    private int frameParticles, frameDraws;
    private long frameTicks, frameSubmitTicks;

    // Per camera pass.
    private Vector3 eye, right, up, forward;

    // Two triangles a quad, the same for every draw.
    private static readonly ushort[] QuadIndices = MakeQuadIndices(MaxQuadsPerDraw);

    // A system seen by the camera, with what its particles need to reach world space.
    private struct View
    {
        public ParticleSystem System;
        public Matrix4x4 ToWorld;
        public Quaternion Rotation;
        public float Scale;
        public bool Local;
        public ParticleRenderMode Mode;
        public float Aspect;
        public Vector4 Uv;
    }

    public ParticleDrawer(RaylibRenderer renderer, Log log)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(log);
        this.renderer = renderer;
        this.log = log;
        renderer.SurfacesDrawn += DrawCamera;
    }

    /// <summary>Particles drawn in the last frame, over all cameras.</summary>
    public int LastFrameParticles { get; private set; }

    /// <summary>Draw calls the particles took in the last frame.</summary>
    public int LastFrameDrawCalls { get; private set; }

    /// <summary>CPU time spent drawing particles in the last frame, in milliseconds (submitting included).</summary>
    public double LastFrameMilliseconds { get; private set; }

    /// <summary>Of that, the time inside the GL upload and draw calls: the driver's share, which software GL spends on vertex work.</summary>
    public double LastFrameSubmitMilliseconds { get; private set; }

    /// <summary>Ends the frame's bookkeeping; the drawing itself happens inside the scene pass.</summary>
    public void Draw(World world)
    {
        LastFrameParticles = frameParticles;
        LastFrameDrawCalls = frameDraws;
        LastFrameMilliseconds = frameTicks * 1000.0 / Stopwatch.Frequency;
        LastFrameSubmitMilliseconds = frameSubmitTicks * 1000.0 / Stopwatch.Frequency;
        frameParticles = frameDraws = 0;
        frameTicks = frameSubmitTicks = 0;
    }

    private void DrawCamera(Camera camera, Matrix4x4 viewProjection)
    {
        if (disposed || broken || camera.GameObject.World?.GetService<ParticleScene>() is not { } scene || scene.Systems.Count == 0)
            return;
        long start = Stopwatch.GetTimestamp();
        var frustum = new Frustum(viewProjection);
        CollectViews(scene, camera, frustum);
        if (viewCount > 0 && EnsureGpu())
            DrawViews(viewProjection, camera.Transform);
        Array.Clear(views, 0, viewCount);
        viewCount = 0;
        frameTicks += Stopwatch.GetTimestamp() - start;
    }

    private void DrawViews(Matrix4x4 viewProjection, Upright.Engine.Core.Transform t)
    {
        eye = t.Position;
        right = t.Right;
        up = t.Up;
        forward = t.Forward;

        Begin(viewProjection);
        DrawCovering();
        DrawGlowing();
        End();
    }

    private void CollectViews(ParticleScene scene, Camera camera, in Frustum frustum)
    {
        viewCount = 0;
        var systems = scene.Systems;
        // Indexed: a foreach over the read-only list would box its enumerator every pass.
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            // UI particles are drawn by the UI with their screen.
            if (ps.ParticleCount == 0 || ps.IsUI || !camera.DrawsLayer(ps.GameObject.Layer))
                continue;
            if (!ps.GetWorldBounds(out var center, out var radius) || !frustum.Intersects(center, radius))
                continue;
            if (viewCount == views.Length)
                Array.Resize(ref views, viewCount * 2);
            bool local = ps.simulationSpace == ParticleSimulationSpace.Local;
            var m = ps.Transform.LocalToWorldMatrix;
            views[viewCount++] = new View
            {
                System = ps,
                ToWorld = m,
                Rotation = ps.Transform.Rotation,
                Scale = local ? MeanScale(m) : 1f,
                Local = local,
                Mode = ps.renderMode,
                Aspect = float.IsFinite(ps.aspect) && ps.aspect > 0f ? ps.aspect : 1f,
                Uv = ParticleAtlas.UvOf(ps.sprite),
            };
        }
    }

    // Covering particles of every system, sorted together so nearer ones cover farther ones.
    private void DrawCovering()
    {
        int n = 0;
        for (int v = 0; v < viewCount; v++)
        {
            ref var view = ref views[v];
            if (view.System.blend != ParticleBlend.Alpha)
                continue;
            var particles = view.System.Particles;
            EnsureSort(n + particles.Length);
            for (int i = 0; i < particles.Length; i++)
            {
                var pos = view.Local ? Vector3.Transform(particles[i].Position, view.ToWorld) : particles[i].Position;
                float depth = Vector3.Dot(pos - eye, forward);
                if (depth <= 0f)
                    continue;
                sortKeys[n] = -depth;
                sortItems[n] = (long)v << 32 | (uint)i;
                n++;
            }
        }
        if (n == 0)
            return;
        Array.Sort(sortKeys, sortItems, 0, n);
        SetBlend(additive: false);
        for (int k = 0; k < n; k++)
        {
            int v = (int)(sortItems[k] >> 32);
            int i = (int)(sortItems[k] & 0xFFFFFFFF);
            Write(ref views[v], views[v].System.Particles[i]);
        }
        Flush();
    }

    // Added light does not care about order.
    private void DrawGlowing()
    {
        bool any = false;
        for (int v = 0; v < viewCount; v++)
        {
            ref var view = ref views[v];
            if (view.System.blend != ParticleBlend.Additive)
                continue;
            if (!any)
            {
                SetBlend(additive: true);
                any = true;
            }
            var particles = view.System.Particles;
            for (int i = 0; i < particles.Length; i++)
                Write(ref view, particles[i]);
        }
        if (any)
            Flush();
    }

    private void Write(ref View view, in Particle p)
    {
        var pos = view.Local ? Vector3.Transform(p.Position, view.ToWorld) : p.Position;
        float size = p.Size * view.Scale;
        var c = p.Color;
        if (!(size > 0f) || !(c.A > 0.002f) || Vector3.Dot(pos - eye, forward) <= 0f)
            return;
        frameParticles++;
        switch (view.Mode)
        {
            case ParticleRenderMode.Confetti:
            {
                var q = Orientation(ref view, p.Rotation);
                var ax = Vector3.Transform(Vector3.UnitX, q);
                var ay = Vector3.Transform(Vector3.UnitY, q);
                var normal = Vector3.Cross(ax, ay);
                var toEye = eye - pos;
                float facing = MathF.Abs(Vector3.Dot(normal, toEye)) / MathF.Max(toEye.Length(), 1e-6f);
                // Edge-on pieces go darker and face-on ones catch a glint: the flutter of paper.
                float glint = facing * facing;
                glint *= glint;
                glint *= glint * 0.3f;
                uint color = Pack(c, 0.62f + 0.38f * facing, glint);
                var uv = ParticleAtlas.SolidUv;
                Quad(pos, ax * (size * 0.5f), ay * (size * 0.5f * view.Aspect), color, new Vector4(uv, uv.X, uv.Y));
                break;
            }
            case ParticleRenderMode.Box:
            {
                var q = Orientation(ref view, p.Rotation);
                var ax = Vector3.Transform(Vector3.UnitX, q) * (size * 0.5f);
                var ay = Vector3.Transform(Vector3.UnitY, q) * (size * 0.5f * view.Aspect);
                var az = Vector3.Transform(Vector3.UnitZ, q) * (size * 0.5f);
                Face(pos, ax, ay, az, c);
                Face(pos, -ax, az, ay, c);
                Face(pos, ay, az, ax, c);
                Face(pos, -ay, ax, az, c);
                Face(pos, az, ax, ay, c);
                Face(pos, -az, ay, ax, c);
                break;
            }
            default:
            {
                float angle = p.Rotation.Z * Euler.Deg2Rad;
                float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
                var ax = (right * cos + up * sin) * (size * 0.5f * view.Aspect);
                var ay = (up * cos - right * sin) * (size * 0.5f);
                Quad(pos, ax, ay, Pack(c, 1f), view.Uv);
                break;
            }
        }
    }

    private static Quaternion Orientation(ref View view, Vector3 degrees)
    {
        var q = Euler.ToQuaternion(degrees);
        return view.Local ? view.Rotation * q : q;
    }

    // One side of a box particle: the side whose outward half-extent is <paramref name="n"/>, drawn only when it faces the eye.
    private void Face(Vector3 center, Vector3 n, Vector3 a, Vector3 b, Upright.Engine.Core.Color c)
    {
        var mid = center + n;
        if (Vector3.Dot(n, eye - mid) <= 0f)
            return;
        float lit = Vector3.Dot(Vector3.Normalize(n), BoxLight);
        var uv = ParticleAtlas.SolidUv;
        Quad(mid, a, b, Pack(c, 0.62f + 0.38f * MathF.Max(0f, lit)), new Vector4(uv, uv.X, uv.Y));
    }

    private void Quad(Vector3 c, Vector3 ax, Vector3 ay, uint color, Vector4 uv)
    {
        if (quadCount == MaxQuadsPerDraw)
            Flush();
        int at = quadCount * 4;
        if (at + 4 > vertices.Length)
            Array.Resize(ref vertices, Math.Min(MaxQuadsPerDraw * 4, vertices.Length * 2));
        ref var v0 = ref vertices[at];
        v0.Position = c - ax - ay;
        v0.Uv = new Vector2(uv.X, uv.W);
        v0.Color = color;
        ref var v1 = ref vertices[at + 1];
        v1.Position = c + ax - ay;
        v1.Uv = new Vector2(uv.Z, uv.W);
        v1.Color = color;
        ref var v2 = ref vertices[at + 2];
        v2.Position = c + ax + ay;
        v2.Uv = new Vector2(uv.Z, uv.Y);
        v2.Color = color;
        ref var v3 = ref vertices[at + 3];
        v3.Position = c - ax + ay;
        v3.Uv = new Vector2(uv.X, uv.Y);
        v3.Color = color;
        quadCount++;
    }

    // RGBA8 of a colour darkened by shade, then brightened towards white by glint.
    private static uint Pack(Upright.Engine.Core.Color c, float shade, float glint = 0f)
    {
        static uint B(float v) => (uint)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        return B(c.R * shade + glint) | B(c.G * shade + glint) << 8 | B(c.B * shade + glint) << 16 | B(c.A) << 24;
    }

    private void Flush()
    {
        if (quadCount == 0)
            return;
        long start = Stopwatch.GetTimestamp();
        renderer.Stream.Draw(vertices.AsSpan(0, quadCount * 4), QuadIndices.AsSpan(0, quadCount * 6));
        frameSubmitTicks += Stopwatch.GetTimestamp() - start;
        frameDraws++;
        quadCount = 0;
    }

    private void Begin(Matrix4x4 viewProjection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader!.Id);
        Rlgl.SetUniformMatrix(shader.ViewProjection, Matrix4x4.Transpose(viewProjection));
        int unit = 0;
        Rlgl.SetUniform(shader.Atlas, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(atlas!.Id);
        Rlgl.EnableDepthTest();
        // Tested against the surfaces but never hiding each other: order does that.
        Rlgl.DisableDepthMask();
        // Confetti shows both faces.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    private void SetBlend(bool additive)
    {
        // The destination's alpha stays opaque either way, so screenshots come out solid.
        if (additive)
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, GlOne, GlZero, GlOne, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        else
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, GlOne, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        // Changing the blend mode may flush raylib's own batch, which can leave another program bound.
        Rlgl.EnableShader(shader!.Id);
    }

    // Puts back what the scene renderer expects at the end of its pass.
    private static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableTexture();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private bool EnsureGpu()
    {
        if (shader is not null && atlas is not null)
            return true;
        try
        {
            shader ??= ParticleShader.Load();
            atlas ??= ParticleAtlas.Create();
            return true;
        }
        catch (InvalidOperationException e)
        {
            // Without its program the game still runs; it only loses its particles.
            broken = true;
            log.Error($"[ParticleDrawer] particles are not drawn: {e.Message}");
            return false;
        }
    }

    private void EnsureSort(int n)
    {
        if (sortKeys.Length >= n)
            return;
        int size = Math.Max(n, sortKeys.Length * 2);
        Array.Resize(ref sortKeys, size);
        Array.Resize(ref sortItems, size);
    }

    private static ushort[] MakeQuadIndices(int quads)
    {
        var indices = new ushort[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        return indices;
    }

    private static float MeanScale(in Matrix4x4 m) =>
        (new Vector3(m.M11, m.M12, m.M13).Length() + new Vector3(m.M21, m.M22, m.M23).Length() + new Vector3(m.M31, m.M32, m.M33).Length()) / 3f;

    /// <summary>Frees the GPU objects; call it while the window is still open.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        renderer.SurfacesDrawn -= DrawCamera;
        shader?.Dispose();
        atlas?.Dispose();
    }
}
