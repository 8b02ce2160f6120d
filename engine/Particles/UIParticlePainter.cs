/*
 * Turns each particle into draw commands appended to the UI's list, in span order. Paint scales
 * and fades a particle, skips it if too small or invisible, then picks shapes by sprite: Disc for
 * round ones, Polygon for outlines. Disc commands carry just a rectangle, while Polygon commands
 * refer to a run of vertices in the point list that the whole draw list shares. That run must stay
 * contiguous, so a polygon's points and its command are finished before the next shape starts.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Engine.Particles;

/// <summary>
/// Draws the live particles of a UI particle system as vector shapes into the UI's draw list:
/// positions and sizes in canvas units, turned by their z rotation (counter-clockwise, as on
/// the canvas), each particle's colour faded by the canvas groups above.
/// </summary>
internal static class UIParticlePainter
{
    // Outlines in a unit box centred on 0, y down; a particle's size spans −1 to 1.
    private static readonly Vector2[] Square = [new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)];
    private static readonly Vector2[] GemOutline = [new(-0.4f, -0.68f), new(0.4f, -0.68f), new(0.88f, -0.2f), new(0f, 0.8f), new(-0.88f, -0.2f)];
    /// <summary>
    /// The outline without its bottom tip, using the same four vertices so that the edges coincide
    /// when drawn over it.
    /// </summary>
    private static readonly Vector2[] GemCrown = [new(-0.4f, -0.68f), new(0.4f, -0.68f), new(0.88f, -0.2f), new(-0.88f, -0.2f)];
    private static readonly Vector2[] Twinkle =
    [
        new(0f, -1f), new(0.17f, -0.17f), new(1f, 0f), new(0.17f, 0.17f),
        new(0f, 1f), new(-0.17f, 0.17f), new(-1f, 0f), new(-0.17f, -0.17f),
    ];

    public static void Paint(UIDrawContext context, ReadOnlySpan<Particle> particles, ParticleSprite sprite)
    {
        var canvas = context.Canvas;
        float scale = canvas.ScaleFactor;
        var points = context.List.Points;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float half = p.Size * 0.5f * scale;
            var tint = p.Color with { A = p.Color.A * context.Alpha };
            // Half a size of 4 at scale 0.1 is 0.2, under the 0.25 limit, so nothing is added for
            // it.
            if (half < 0.25f || tint.A <= 0f)
                continue;
            var c = canvas.CanvasToScreen(new Vector2(p.Position.X, p.Position.Y));
            float degrees = p.Rotation.Z;
            // A sprite value without a case here draws nothing.
            switch (sprite)
            {
                case ParticleSprite.Circle:
                    Disc(context, c, half, tint);
                    break;
                case ParticleSprite.Glow:
                    // A soft dot: a faint wide disc under a brighter small one.
                    Disc(context, c, half, tint with { A = tint.A * 0.35f });
                    Disc(context, c, half * 0.5f, tint with { A = tint.A * 0.8f });
                    break;
                case ParticleSprite.Square:
                    Polygon(context, points, c, half, degrees, tint, Square);
                    break;
                case ParticleSprite.Star:
                    Polygon(context, points, c, half, degrees, tint, Twinkle);
                    break;
                case ParticleSprite.Gem:
                    Polygon(context, points, c, half, degrees, tint, GemOutline);
                    // Added after the full outline so that it follows it in the list; both use the
                    // same centre, size and angle.
                    Polygon(context, points, c, half, degrees, Lighten(tint, 0.45f), GemCrown);
                    break;
            }
        }
    }

    private static void Disc(UIDrawContext context, Vector2 centre, float radius, Color tint) =>
        context.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Circle,
            Rect = new Rect(centre.X - radius, centre.Y - radius, radius * 2, radius * 2),
            Color = tint,
            Sweep = 360f,
        });

    private static void Polygon(UIDrawContext context, List<Vector2> points, Vector2 centre, float half, float degrees, Color tint, Vector2[] outline)
    {
        // Counter-clockwise on the canvas is counter-clockwise on screen too, whose y points down.
        float a = -degrees * MathF.PI / 180f;
        // The negated angle suits y down: 90 degrees gives cos 0 and sin -1, so (1, 0) turns to
        // (0, -1), which is up on screen.
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var cmd = new UIDrawCommand { Kind = UIDrawKind.Polygon, Color = tint, Sweep = 360f, PointStart = points.Count };
        var sum = Vector2.Zero;
        foreach (var v in outline)
            sum += v;
        // The mean of the vertices goes first, ahead of the outline, so a five-cornered gem stores
        // six points. It need not be the particle's centre: the gem's mean is (0, -0.192).
        points.Add(centre + Turn(sum / outline.Length, cos, sin) * half);
        // Bounds come from the turned vertices; the mean lies within them, so it is left out.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in outline)
        {
            var q = centre + Turn(v, cos, sin) * half;
            points.Add(q);
            minX = MathF.Min(minX, q.X);
            minY = MathF.Min(minY, q.Y);
            maxX = MathF.Max(maxX, q.X);
            maxY = MathF.Max(maxY, q.Y);
        }
        cmd.PointCount = points.Count - cmd.PointStart;
        cmd.Rect = Rect.FromMinMax(minX, minY, maxX, maxY);
        context.Add(cmd);
    }

    private static Vector2 Turn(Vector2 v, float cos, float sin) => new(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);

    /// <summary>
    /// Moves each channel the fraction k towards 1 and keeps alpha: 0.2 with k 0.45 becomes 0.56.
    /// </summary>
    private static Color Lighten(Color c, float k) => new(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A);
}
