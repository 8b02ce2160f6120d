using System.Collections.Concurrent;
using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.Rendering;

/// <summary>
/// Paints textures from <see cref="TexturePattern"/>s. Everything is a function of
/// the texture coordinate that repeats with period 1 on both axes, so the result
/// tiles, and all randomness comes from hashing the seed, so it is the same on
/// every machine and every run.
/// </summary>
public static class TextureGenerator
{
    private static readonly ConcurrentDictionary<string, Lazy<Texture>> cache = new();

    private static readonly ConcurrentQueue<Lazy<Texture>> prefetched = new();
    private static int prefetching;

    // Set on the prefetch thread: it paints one texture at a time on one core, so the frames
    // drawn meanwhile keep the others.
    [ThreadStatic] private static bool paintingAside;

    /// <summary>The shared texture for <paramref name="pattern"/>, painted on first use.</summary>
    public static Texture Get(TexturePattern pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        return Shared(pattern).Value;
    }

    private static Lazy<Texture> Shared(TexturePattern pattern) =>
        cache.GetOrAdd(pattern.Key(), _ => new Lazy<Texture>(() => Generate(pattern, parallel: !paintingAside)));

    /// <summary>
    /// Queues <paramref name="pattern"/>'s shared texture for painting on a background thread if
    /// nobody has painted it yet, so a surface that comes into view later finds it ready instead
    /// of stalling its frame. The queue is painted in order, one texture at a time on one core;
    /// a <see cref="Get"/> of a texture not started yet paints it at once on every core, and of
    /// one being painted waits for it. Either way it is the same texture.
    /// </summary>
    public static void Prefetch(TexturePattern pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        var lazy = Shared(pattern);
        if (lazy.IsValueCreated)
            return;
        prefetched.Enqueue(lazy);
        if (Interlocked.CompareExchange(ref prefetching, 1, 0) == 0)
            Task.Factory.StartNew(PaintQueued, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private static void PaintQueued()
    {
        paintingAside = true;
        while (true)
        {
            while (prefetched.TryDequeue(out var lazy))
            {
                try
                {
                    _ = lazy.Value;
                }
                catch (Exception)
                {
                    // The lazy keeps the fault: the surface's own Get meets it where it is drawn.
                }
            }
            Volatile.Write(ref prefetching, 0);
            // A pattern queued between the last look and the flag going down still gets painted.
            if (prefetched.IsEmpty || Interlocked.CompareExchange(ref prefetching, 1, 0) != 0)
                return;
        }
    }

    /// <summary>Whether the shared texture of <paramref name="pattern"/> was asked for (painted, or being painted).</summary>
    internal static bool IsWanted(TexturePattern pattern) => cache.ContainsKey(pattern.Key());

    /// <summary>A new texture painted from <paramref name="pattern"/>.</summary>
    public static Texture Generate(TexturePattern pattern) => Generate(pattern, parallel: true);

    private static Texture Generate(TexturePattern pattern, bool parallel)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        int size = pattern.PixelSize;
        var p = Prepared.From(pattern, size);
        var texture = new Texture(size, size, $"{pattern.kind}");
        float pixel = 1f / size;
        // Painted straight into the texture's own pixels: a second image of this size would be
        // one more large block for the collector to find per texture.
        var rgba = texture.PixelArray;
        // Rows are independent, so painting them in parallel gives the same pixels.
        void Row(int y)
        {
            // Row 0 is the top of the image, which is v = 1.
            float v = 1f - (y + 0.5f) * pixel;
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) * pixel;
                var c = Sample(p, u, v);
                int i = (y * size + x) * 4;
                rgba[i] = c.R8;
                rgba[i + 1] = c.G8;
                rgba[i + 2] = c.B8;
                rgba[i + 3] = c.A8;
            }
        }
        if (parallel)
        {
            Parallel.For(0, size, Row);
        }
        else
        {
            for (int y = 0; y < size; y++)
                Row(y);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>The pattern's colour at texture coordinate (u, v), filtered for pixels of 1/size.</summary>
    internal static Color Sample(TexturePattern pattern, float u, float v) => Sample(Prepared.From(pattern, pattern.PixelSize), u, v);

    private readonly record struct Prepared(TexturePatternKind Kind, int Seed, Color A, Color B, int Count, float Line, float Variation, float Pixel)
    {
        public static Prepared From(TexturePattern p, int size) => new(
            p.kind,
            p.seed,
            Quantise(p.color),
            Quantise(p.accent),
            Repeats(p, size),
            Math.Clamp(float.IsFinite(p.line) ? p.line : 0f, 0f, 0.5f),
            Math.Clamp(float.IsFinite(p.variation) ? p.variation : 0f, 0f, 1f),
            1f / size);

        // A checker only tiles with an even number of squares across.
        private static int Repeats(TexturePattern p, int size)
        {
            int n = Math.Clamp(p.count, 1, size / 2);
            return p.kind == TexturePatternKind.Checker && (n & 1) == 1 ? n + 1 : n;
        }

        private static Color Quantise(Color c) => Color.FromBytes(c.R8, c.G8, c.B8, c.A8);
    }

    private static Color Sample(in Prepared p, float u, float v) => p.Kind switch
    {
        TexturePatternKind.Checker => Checker(p, u, v),
        TexturePatternKind.Noise => Cloud(p, u, v),
        TexturePatternKind.Wood => Wood(p, u, v),
        TexturePatternKind.Tiles => Tiles(p, u, v),
        TexturePatternKind.Stripes => Stripes(p, u, v),
        TexturePatternKind.Damask => Damask(p, u, v),
        _ => p.A,
    };

    private static Color Checker(in Prepared p, float u, float v)
    {
        int i = Floor(u * p.Count), j = Floor(v * p.Count);
        var c = ((i + j) & 1) == 0 ? p.A : p.B;
        return Shade(c, 1f + p.Variation * 0.5f * (Rand(Mod(i, p.Count), Mod(j, p.Count), p.Seed) - 0.5f));
    }

    private static Color Cloud(in Prepared p, float u, float v)
    {
        float t = Fbm(u, v, p.Count, p.Count, 5, p.Seed);
        // Stretch the middle of the range; fBm bunches up around one half.
        t = Math.Clamp((t - 0.5f) * (1.5f + 2.5f * p.Variation) + 0.5f, 0f, 1f);
        return Color.Lerp(p.A, p.B, Smooth(t));
    }

    private static Color Wood(in Prepared p, float u, float v)
    {
        float across = u * p.Count;
        int plank = Mod(Floor(across), p.Count);
        float lu = Frac(across);
        float r0 = Rand(plank, 0, p.Seed);
        float r1 = Rand(plank, 1, p.Seed);
        float r2 = Rand(plank, 2, p.Seed);

        // Grain lines run along the plank and wander a little.
        float warp = Noise(u * p.Count * 2f, v * 3f, p.Count * 2, 3, p.Seed + 17) * 1.6f
                   + Noise(u * p.Count * 4f, v * 7f, p.Count * 4, 7, p.Seed + 29) * 0.5f;
        float rings = lu * (5f + 4f * r0) + r1 * 10f + warp;
        float band = 0.5f - 0.5f * MathF.Cos(MathF.Tau * rings);
        band = band * band * band;
        float fibre = Noise(u * p.Count * 24f, v * 5f, p.Count * 24, 5, p.Seed + 41);
        float t = Math.Clamp(0.55f * band + 0.3f * fibre, 0f, 1f);
        var c = Shade(Color.Lerp(p.A, p.B, t), 1f + p.Variation * 1.2f * (r2 - 0.5f));

        // Seams between planks and one end joint per plank, at its own height.
        float seamWidth = MathF.Max(p.Line * 0.5f, p.Pixel * p.Count * 0.75f);
        float toSeam = MathF.Min(lu, 1f - lu) / p.Count;
        float joint = MathF.Abs(Frac(v - Rand(plank, 3, p.Seed) + 0.5f) - 0.5f);
        float seam = MathF.Max(Edge(toSeam, seamWidth / p.Count, p.Pixel), Edge(joint, seamWidth / p.Count, p.Pixel));
        return Color.Lerp(c, Shade(p.B, 0.55f), seam * 0.85f);
    }

    private static Color Tiles(in Prepared p, float u, float v)
    {
        float cu = u * p.Count, cv = v * p.Count;
        int i = Mod(Floor(cu), p.Count), j = Mod(Floor(cv), p.Count);
        float lu = Frac(cu), lv = Frac(cv);
        float d = MathF.Min(MathF.Min(lu, 1f - lu), MathF.Min(lv, 1f - lv));
        float pixelInCell = p.Pixel * p.Count;
        float grout = p.Line * 0.5f;
        float tile = Smooth(Math.Clamp((d - grout) / pixelInCell + 0.5f, 0f, 1f));
        // A soft bevel darkens the rim of each tile.
        float bevel = 0.86f + 0.14f * Smooth(Math.Clamp((d - grout) / 0.08f, 0f, 1f));
        float mottle = Fbm(u, v, p.Count * 5, p.Count * 5, 3, p.Seed + 5) - 0.5f;
        var face = Shade(p.A, (1f + p.Variation * (Rand(i, j, p.Seed) - 0.5f) + 0.05f * mottle) * bevel);
        return Color.Lerp(p.B, face, tile);
    }

    private static Color Stripes(in Prepared p, float u, float v)
    {
        float lu = Frac(u * p.Count);
        float pixelInBand = p.Pixel * p.Count;
        float pin = MathF.Max(p.Line * 0.5f, pixelInBand * 0.6f);
        // One broad accent band in the middle of each repeat, a pinstripe either side.
        float broad = Box(lu, 0.35f, 0.65f, pixelInBand);
        float pins = MathF.Max(Box(lu, 0.27f - pin, 0.27f + pin, pixelInBand), Box(lu, 0.73f - pin, 0.73f + pin, pixelInBand));
        var c = Color.Lerp(p.A, p.B, MathF.Max(broad, pins));
        return Shade(c, Paper(p, u, v));
    }

    private static Color Damask(in Prepared p, float u, float v)
    {
        float pu = u * p.Count, pv = v * p.Count;
        float aa = p.Pixel * p.Count * 0.75f;
        var main = new Vector2(Frac(pu) - 0.5f, Frac(pv) - 0.5f);
        var small = new Vector2(Frac(pu + 0.5f) - 0.5f, Frac(pv + 0.5f) - 0.5f);
        float d = MathF.Min(MathF.Min(Ornament(main), Rosette(small)), Lattice(main));
        float cover = Smooth(Math.Clamp(0.5f - d / (2f * aa), 0f, 1f));
        return Shade(Color.Lerp(p.A, p.B, cover), Paper(p, u, v));
    }

    // Distance (in cell units, negative inside) to a symmetric leaf-and-bud ornament.
    private static float Ornament(Vector2 q)
    {
        var m = new Vector2(MathF.Abs(q.X), q.Y);
        float d = Ellipse(m - new Vector2(0f, 0.01f), new Vector2(0.06f, 0.16f));
        d = MathF.Min(d, Circle(m - new Vector2(0f, 0.25f), 0.045f));
        d = MathF.Min(d, Circle(m - new Vector2(0f, -0.27f), 0.03f));
        d = MathF.Min(d, Ellipse(Rotate(m - new Vector2(0.12f, 0.07f), -0.6f), new Vector2(0.04f, 0.14f)));
        d = MathF.Min(d, Ellipse(Rotate(m - new Vector2(0.16f, -0.15f), 0.5f), new Vector2(0.13f, 0.04f)));
        d = MathF.Min(d, Circle(m - new Vector2(0.22f, 0.12f), 0.022f));
        return d;
    }

    // Distance to the thin S-curved diamond that frames each ornament.
    private static float Lattice(Vector2 q)
    {
        float x = MathF.Abs(q.X), y = MathF.Abs(q.Y);
        float along = x - y;
        return MathF.Abs(x + y - 0.5f + 0.035f * MathF.Sin(MathF.Tau * along)) * 0.7071f - 0.006f;
    }

    private static float Rosette(Vector2 q)
    {
        float angle = MathF.Atan2(q.Y, q.X);
        float r = 0.075f * (0.55f + 0.45f * MathF.Abs(MathF.Cos(2f * angle)));
        return q.Length() - r;
    }

    private static float Circle(Vector2 q, float r) => q.Length() - r;

    // Approximate distance to an ellipse: good near the outline, which is all the edge filter needs.
    private static float Ellipse(Vector2 q, Vector2 r)
    {
        float k = (q / r).Length();
        return (k - 1f) * MathF.Min(r.X, r.Y);
    }

    private static Vector2 Rotate(Vector2 q, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(c * q.X - s * q.Y, s * q.X + c * q.Y);
    }

    private static float Paper(in Prepared p, float u, float v) =>
        1f + p.Variation * 0.35f * (Noise(u * 64f, v * 16f, 64, 16, p.Seed + 3) - 0.5f);

    // Helpers.

    private static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);

    // 1 inside [from, to], 0 outside, with a one-pixel soft edge.
    private static float Box(float x, float from, float to, float pixel)
    {
        float inside = MathF.Min(x - from, to - x);
        return Math.Clamp(inside / pixel + 0.5f, 0f, 1f);
    }

    // 1 where a line of half-width w covers distance d, fading over one pixel.
    private static float Edge(float d, float w, float pixel) => Math.Clamp((w - d) / pixel + 0.5f, 0f, 1f);

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static float Frac(float x) => x - MathF.Floor(x);

    private static int Floor(float x) => (int)MathF.Floor(x);

    private static int Mod(int a, int n)
    {
        int r = a % n;
        return r < 0 ? r + n : r;
    }

    /// <summary>Value noise in [0, 1] that repeats every <paramref name="px"/> × <paramref name="py"/> lattice cells.</summary>
    internal static float Noise(float x, float y, int px, int py, int seed)
    {
        int x0 = Floor(x), y0 = Floor(y);
        float fx = x - x0, fy = y - y0;
        int xa = Mod(x0, px), xb = Mod(x0 + 1, px), ya = Mod(y0, py), yb = Mod(y0 + 1, py);
        float sx = fx * fx * fx * (fx * (fx * 6f - 15f) + 10f);
        float sy = fy * fy * fy * (fy * (fy * 6f - 15f) + 10f);
        // The four corners share the seed's hash and two column hashes: Rand's steps, done once each.
        uint hs = Mix((uint)seed ^ 0x9E3779B9u);
        uint ha = Mix(hs ^ (uint)xa), hb = Mix(hs ^ (uint)xb);
        float a = Unit(Mix(ha ^ (uint)ya)), b = Unit(Mix(hb ^ (uint)ya)), c = Unit(Mix(ha ^ (uint)yb)), d = Unit(Mix(hb ^ (uint)yb));
        float top = a + (b - a) * sx, bottom = c + (d - c) * sx;
        return top + (bottom - top) * sy;
    }

    private static float Fbm(float u, float v, int px, int py, int octaves, int seed)
    {
        float sum = 0f, amplitude = 1f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            int fx = px << o, fy = py << o;
            sum += Noise(u * fx, v * fy, fx, fy, seed + o * 101) * amplitude;
            norm += amplitude;
            amplitude *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>A repeatable random number in [0, 1) for a lattice point.</summary>
    internal static float Rand(int x, int y, int seed)
    {
        uint h = Mix((uint)seed ^ 0x9E3779B9u);
        h = Mix(h ^ (uint)x);
        h = Mix(h ^ (uint)y);
        return Unit(h);
    }

    private static float Unit(uint h) => (h >> 8) * (1f / 16_777_216f);

    private static uint Mix(uint h)
    {
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }
}
