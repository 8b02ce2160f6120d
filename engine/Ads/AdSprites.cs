using System.Numerics;
using Upright.Engine.UI;

namespace Upright.Engine.Ads;

/// <summary>
/// The house ads' pictures for UI images, drawn as vectors in one colour each (shades of it
/// give the light and dark sides): the bottle and the jar in layers (body, cap, label, stripe,
/// shine) that the ad colours apart, the camera, the rooms, the gem, and the stage's rays,
/// twinkles, cross and tick. Bottle layers stand on the bottom of their square, centred.
/// </summary>
public static class AdSprites
{
    public const string Rays = "AdRays";
    public const string Sparkle = "AdSparkle";
    public const string Cross = "AdCross";
    public const string Check = "AdCheck";
    public const string Ellipse = "AdEllipse";
    public const string Gem = "AdGem";
    public const string CameraBody = "AdCameraBody";
    public const string RoomsFurniture = "AdRoomsFurniture";
    public const string RoomsArc = "AdRoomsArc";
    public const string Triangle = "AdTriangle";

    /// <summary>The layers of a bottle picture, each a sprite of its own: "AdBottle" or "AdJar" followed by the layer.</summary>
    public static readonly IReadOnlyList<string> Layers = ["Body", "Cap", "Label", "Stripe", "Shine"];

    // Lathe profiles: (radius, height) from the base up, in shares of the picture's height.
    private static readonly Vector2[] Tall =
    [
        new(0.00f, 0.00f), new(0.135f, 0.00f), new(0.15f, 0.03f), new(0.155f, 0.08f), new(0.155f, 0.56f),
        new(0.145f, 0.63f), new(0.115f, 0.69f), new(0.08f, 0.74f), new(0.068f, 0.78f), new(0.068f, 0.84f),
    ];

    private static readonly Vector2[] Jar =
    [
        new(0.00f, 0.00f), new(0.2f, 0.00f), new(0.23f, 0.04f), new(0.24f, 0.12f), new(0.24f, 0.6f),
        new(0.22f, 0.68f), new(0.18f, 0.72f), new(0.17f, 0.76f),
    ];

    private static int registered;

    /// <summary>Adds the sprites; later calls do nothing.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1)
            return;
        foreach (var (name, profile, height) in new[] { ("AdBottle", Tall, 1f), ("AdJar", Jar, 0.82f) })
        {
            var shape = new Lathe(profile, height, profile == Jar);
            SpriteShapes.Register(name + "Body", shape.Body);
            SpriteShapes.Register(name + "Cap", shape.Cap);
            SpriteShapes.Register(name + "Label", shape.Label);
            SpriteShapes.Register(name + "Stripe", shape.Stripe);
            SpriteShapes.Register(name + "Shine", shape.Shine);
        }
        SpriteShapes.Register(Rays, PaintRays);
        SpriteShapes.Register(Sparkle, PaintSparkle);
        SpriteShapes.Register(Cross, b =>
        {
            b.Stroke(0.07f, new Vector2(0.31f, 0.31f), new Vector2(0.69f, 0.69f));
            b.Stroke(0.07f, new Vector2(0.31f, 0.69f), new Vector2(0.69f, 0.31f));
        });
        SpriteShapes.Register(Check, b =>
        {
            b.Stroke(0.145f, new Vector2(0.125f, 0.5f), new Vector2(0.4f, 0.775f), new Vector2(0.9f, 0.225f));
            b.Circle(0.4f, 0.775f, 0.0725f);
        });
        SpriteShapes.Register(Ellipse, b => b.Ellipse(0.5f, 0.5f, 0.5f, 0.5f), keepAspect: false);
        SpriteShapes.Register(Triangle, b => b.Convex(new Vector2(0.5f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f)), keepAspect: false);
        SpriteShapes.Register(Gem, PaintGem);
        SpriteShapes.Register(CameraBody, PaintCameraBody);
        SpriteShapes.Register(RoomsFurniture, PaintFurniture, keepAspect: false);
        SpriteShapes.Register(RoomsArc, PaintArc, keepAspect: false);
    }

    /// <summary>A bottle or jar lathed from its profile, standing on the bottom of the square.</summary>
    private sealed class Lathe(Vector2[] profile, float height, bool jar)
    {
        private Vector2 P(float x, float y) => new(0.5f + x, 1f - y * height);

        private readonly float bodyRadius = profile.Max(p => p.X) + 0.004f;

        // The outlines are the same at every size: made once, as the sprite is drawn every frame.
        private Vector2[]? silhouette;
        private Vector2[]? lowerSide;
        private Vector2[]? upperSide;

        public void Body(SpriteBuilder b)
        {
            // One outline, so no seams show between the turns of the profile: up the right side, down the left.
            silhouette ??= Silhouette();
            b.Polygon(1f, P(0f, 0.4f), silhouette);
            // A darker right side gives the lathed body its roundness: the straight part and the
            // shoulders apart, overlapping by a turn so no seam shows where they meet. The first
            // point of a profile is on the axis at the base, where the side has no width.
            int shoulder = Array.FindIndex(profile, p => p.Y >= 0.55f);
            lowerSide ??= DarkSide(1, shoulder);
            upperSide ??= DarkSide(Math.Max(1, shoulder - 1), profile.Length - 1);
            b.Polygon(0.72f, Centre(lowerSide), lowerSide);
            b.Polygon(0.72f, Centre(upperSide), upperSide);
        }

        private Vector2[] Silhouette()
        {
            var outline = new List<Vector2>();
            foreach (var p in profile)
                outline.Add(P(p.X, p.Y));
            for (int i = profile.Length - 1; i > 0; i--)
                outline.Add(P(-profile[i].X, profile[i].Y));
            return outline.ToArray();
        }

        private Vector2[] DarkSide(int from, int to)
        {
            var outline = new List<Vector2>();
            for (int i = from; i <= to; i++)
                outline.Add(P(profile[i].X, profile[i].Y));
            for (int i = to; i >= from; i--)
                outline.Add(P(profile[i].X * 0.45f, profile[i].Y));
            return outline.ToArray();
        }

        private static Vector2 Centre(Vector2[] outline)
        {
            var c = Vector2.Zero;
            foreach (var p in outline)
                c += p;
            return c / outline.Length;
        }

        public void Cap(SpriteBuilder b)
        {
            var top = profile[^1];
            float capH = jar ? 0.16f : 0.15f;
            float capR = top.X * (jar ? 1.12f : 1.2f);
            Quad(b, 1f, P(-capR, top.Y), P(capR, top.Y), P(capR, top.Y + capH * 0.8f), P(-capR, top.Y + capH * 0.8f));
            Quad(b, 1f, P(-capR * 0.8f, top.Y + capH * 0.8f), P(capR * 0.8f, top.Y + capH * 0.8f), P(capR * 0.55f, top.Y + capH), P(-capR * 0.55f, top.Y + capH));
            Quad(b, 0.75f, P(capR * 0.45f, top.Y), P(capR, top.Y), P(capR, top.Y + capH * 0.8f), P(capR * 0.45f, top.Y + capH * 0.8f));
        }

        private (float Low, float High) Band => (0.2f, jar ? 0.48f : 0.44f);

        public void Label(SpriteBuilder b)
        {
            float r = bodyRadius;
            var (l0, l1) = Band;
            Quad(b, 1f, P(-r, l0), P(r, l0), P(r, l1), P(-r, l1));
            Quad(b, 0.843f, P(r * 0.45f, l0), P(r, l0), P(r, l1), P(r * 0.45f, l1));
        }

        public void Stripe(SpriteBuilder b)
        {
            float r = bodyRadius;
            var (l0, l1) = Band;
            float mid = (l0 + l1) / 2f;
            Quad(b, 1f, P(-r * 0.6f, mid - 0.02f), P(r * 0.2f, mid - 0.02f), P(r * 0.2f, mid + 0.02f), P(-r * 0.6f, mid + 0.02f));
        }

        public void Shine(SpriteBuilder b)
        {
            float r = bodyRadius;
            float h1 = jar ? 0.62f : 0.58f;
            Quad(b, 1f, P(-r * 0.72f, 0.06f), P(-r * 0.52f, 0.06f), P(-r * 0.52f, h1), P(-r * 0.72f, h1));
        }
    }

    private static void Quad(SpriteBuilder b, float shade, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        // Profiles start at the axis, where a quad folds into a triangle.
        if (Vector2.DistanceSquared(p0, p1) < 1e-8f)
            b.Convex(shade, p1, p2, p3);
        else
            b.Convex(shade, p0, p1, p2, p3);
    }

    // Twelve thin wedges from the middle out to the rim.
    private static void PaintRays(SpriteBuilder b)
    {
        var c = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < 12; i++)
        {
            float a0 = i * MathF.Tau / 12f;
            float a1 = a0 + MathF.Tau / 30f;
            b.Polygon(c, c, c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 0.5f, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 0.5f);
        }
    }

    // Two crossed diamonds, four times as long as they are wide.
    private static void PaintSparkle(SpriteBuilder b)
    {
        b.Convex(new Vector2(0.5f, 0f), new Vector2(0.625f, 0.5f), new Vector2(0.5f, 1f), new Vector2(0.375f, 0.5f));
        b.Convex(new Vector2(0f, 0.5f), new Vector2(0.5f, 0.375f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.625f));
    }

    // A cut gem, point down, its facets lit from the upper left.
    private static void PaintGem(SpriteBuilder b)
    {
        const float cy = 0.38f;
        var tl = new Vector2(0.18f, cy - 0.3f);
        var tr = new Vector2(0.82f, cy - 0.3f);
        var tm = new Vector2(0.5f, cy - 0.3f);
        var ml = new Vector2(0f, cy);
        var mr = new Vector2(1f, cy);
        var il = new Vector2(0.34f, cy);
        var ir = new Vector2(0.66f, cy);
        var bottom = new Vector2(0.5f, cy + 0.62f);
        b.Convex(1.45f, tl, tr, mr, ml);
        b.Convex(1f, ml, il, bottom);
        b.Convex(1.2f, il, ir, bottom);
        b.Convex(0.7f, ir, mr, bottom);
        b.Convex(1.64f, tl, tm, il);
        b.StrokeShaded(0.02f, 1.75f, ml, mr);
    }

    // The camera's body, its darker lower band and the bump on top.
    private static void PaintCameraBody(SpriteBuilder b)
    {
        b.Rect(0.194f, 0.29f, 0.27f, 0.134f, 0.75f, radius: 0.045f);
        b.Rect(0.05f, 0.38f, 0.9f, 0.56f, radius: 0.1f);
        b.Rect(0.05f, 0.727f, 0.9f, 0.213f, 0.8f, radius: 0.1f);
    }

    // A sofa, a shelf over a low cupboard and a standing lamp, one to a room.
    private static void PaintFurniture(SpriteBuilder b)
    {
        // Three rooms side by side, each a third of the width.
        const float w = 1f / 3f;
        b.Rect(0.12f * w, 0.58f, 0.7f * w, 0.22f, radius: 0.02f);
        b.Rect(w + 0.2f * w, 0.3f, 0.55f * w, 0.03f);
        b.Rect(w + 0.25f * w, 0.55f, 0.45f * w, 0.25f);
        b.Rect(2 * w + 0.49f * w, 0.3f, 0.03f * w, 0.5f);
        b.Convex(new Vector2(2 * w + 0.35f * w, 0.36f), new Vector2(2 * w + 0.65f * w, 0.36f), new Vector2(2 * w + 0.5f * w, 0.16f));
    }

    // The dotted arc a bottle takes over the rooms, filling a box as high as the arc.
    private static void PaintArc(SpriteBuilder b)
    {
        for (int k = 0; k <= 10; k++)
        {
            float u = k / 10f;
            b.Circle(u, 1f - 4f * u * (1f - u), 0.0375f);
        }
    }
}
