/*
 * Keeps a table from sprite name to painter, filled with the built-in shapes before the first
 * method or property call and open to additions while the program runs. Painters only run later,
 * when handed a SpriteBuilder, and describe their shape in a unit box from 0 to 1 with y down, so
 * one painter serves images of different sizes. Layered icons depend on call order: the base shape
 * goes first and details follow on top. Some sprites are composed from others by name. Lookups
 * read the dictionary directly, while the separate list of names is guarded by its own lock.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Upright.Engine.UI;

/// <summary>
/// The sprites an image can show, by name. The basic shapes fill the image; the icons are
/// drawn in a centred square. Games add their own with <see cref="Register"/>.
/// </summary>
public static class SpriteShapes
{
    public const string Rectangle = "Rectangle";
    public const string RoundedRect = "RoundedRect";
    public const string Circle = "Circle";
    public const string Ring = "Ring";
    public const string Gem = "Gem";
    public const string GemStack = "GemStack";
    public const string CoinStack = "CoinStack";
    public const string SpeakerOn = "SpeakerOn";
    public const string SpeakerOff = "SpeakerOff";
    public const string Vibration = "Vibration";
    public const string VibrationOff = "VibrationOff";
    public const string Gear = "Gear";
    public const string Cart = "Cart";
    public const string Play = "Play";
    public const string Lock = "Lock";
    public const string Star = "Star";
    public const string Check = "Check";
    public const string Close = "Close";
    public const string Arrow = "Arrow";
    public const string ArrowLeft = "ArrowLeft";
    public const string Video = "Video";
    public const string Camera = "Camera";
    public const string Crown = "Crown";
    public const string Gift = "Gift";
    public const string Retry = "Retry";

    /// <summary>
    /// Keys compare by ordinal value, so case matters: "gem" does not find "Gem".
    /// </summary>
    private static readonly ConcurrentDictionary<string, SpriteShape> shapes = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the registration order, which the dictionary does not keep. It also serves as its own
    /// lock, so hold that lock for reads and writes alike.
    /// </summary>
    private static readonly List<string> order = new();

    /// <summary>
    /// The static fields are initialised before this body runs, so Register can use them here. The
    /// sequence of calls is the sequence Names reports.
    /// </summary>
    static SpriteShapes()
    {
        Register(Rectangle, b => b.Rect(0, 0, 1, 1), keepAspect: false);
        // The builder holds the radius in the image's own units, so it is divided by the shorter
        // side: 12 on a 48-high bar gives 0.25. The test avoids dividing by zero on an empty
        // image.
        Register(RoundedRect, b => b.Rect(0, 0, 1, 1, radius: b.MinSide > 0 ? b.CornerRadius / b.MinSide : 0), keepAspect: false);
        Register(Circle, b => b.Circle(0.5f, 0.5f, 0.5f), keepAspect: false);
        Register(Ring, b => b.Ring(0.5f, 0.5f, 0.5f, b.MinSide > 0 ? b.Thickness / b.MinSide : 0.1f), keepAspect: false);
        Register(Gem, PaintGem);
        Register(GemStack, PaintGemStack);
        Register(CoinStack, PaintCoinStack);
        // Each arc starts at -50 degrees and sweeps 100, ending at +50, so the waves open to the
        // right, away from the speaker.
        Register(SpeakerOn, b => { PaintSpeaker(b); b.Ring(0.5f, 0.5f, 0.17f, 0.07f, -50, 100); b.Ring(0.5f, 0.5f, 0.32f, 0.07f, -50, 100); });
        Register(SpeakerOff, b =>
        {
            PaintSpeaker(b);
            // The two strokes cross at (0.75, 0.5), clear of the speaker, whose right edge is at
            // 0.5.
            b.Stroke(0.075f, new Vector2(0.64f, 0.38f), new Vector2(0.86f, 0.62f));
            b.Stroke(0.075f, new Vector2(0.64f, 0.62f), new Vector2(0.86f, 0.38f));
        });
        Register(Vibration, b => { PaintPhone(b); PaintBuzz(b); });
        Register(VibrationOff, b => { PaintPhone(b); b.Stroke(0.07f, new Vector2(0.16f, 0.14f), new Vector2(0.84f, 0.86f)); });
        Register(Gear, PaintGear);
        Register(Cart, PaintCart);
        Register(Play, b => b.Convex(new Vector2(0.3f, 0.17f), new Vector2(0.84f, 0.5f), new Vector2(0.3f, 0.83f)));
        Register(Lock, PaintLock);
        Register(Star, PaintStar);
        Register(Check, b => b.Stroke(0.13f, new Vector2(0.17f, 0.53f), new Vector2(0.41f, 0.76f), new Vector2(0.85f, 0.27f)));
        Register(Close, b =>
        {
            b.Stroke(0.12f, new Vector2(0.22f, 0.22f), new Vector2(0.78f, 0.78f));
            b.Stroke(0.12f, new Vector2(0.78f, 0.22f), new Vector2(0.22f, 0.78f));
        });
        Register(Arrow, PaintArrow);
        // Starting at x = 1 with width -1 mirrors the arrow: its tip at 0.9 lands at 0.1.
        Register(ArrowLeft, b => b.Sprite(Arrow, 1, 0, -1, 1));
        Register(Video, b =>
        {
            b.Rect(0.08f, 0.27f, 0.58f, 0.46f, radius: 0.09f);
            b.Convex(new Vector2(0.62f, 0.43f), new Vector2(0.92f, 0.27f), new Vector2(0.92f, 0.73f), new Vector2(0.62f, 0.57f));
        });
        Register(Camera, PaintCamera);
        Register(Crown, PaintCrown);
        Register(Gift, PaintGift);
        Register(Retry, PaintRetry);
    }

    /// <summary>Every registered name, built-ins first, in registration order.</summary>
    public static IReadOnlyList<string> Names
    {
        // Returns a copy, so a caller can enumerate it while another thread registers a sprite.
        get
        {
            lock (order)
                return order.ToArray();
        }
    }

    /// <summary>Adds or replaces a sprite.</summary>
    public static void Register(string name, SpritePainter painter, bool keepAspect = true)
    {
        // Stored before the name is listed, so a name read from Names can already be found. A null
        // name throws here and leaves the list untouched.
        shapes[name] = new SpriteShape(name, painter, keepAspect);
        lock (order)
        {
            // Replacing a sprite keeps its earlier place and adds no second entry.
            if (!order.Contains(name))
                order.Add(name);
        }
    }

    /// <summary>
    /// Gives null for an unknown name. Null is tested first because the dictionary throws on a null
    /// key.
    /// </summary>
    public static SpriteShape? Find(string? name) =>
        name is not null && shapes.TryGetValue(name, out var shape) ? shape : null;

    // The icons. Coordinates are in the unit box, y down.

    private static void PaintGem(SpriteBuilder b)
    {
        var tl = new Vector2(0.3f, 0.16f);
        var tr = new Vector2(0.7f, 0.16f);
        var r = new Vector2(0.94f, 0.4f);
        var bottom = new Vector2(0.5f, 0.9f);
        var l = new Vector2(0.06f, 0.4f);
        // The full silhouette goes first; the facets below reuse its corners so their edges line
        // up with it.
        b.Convex(tl, tr, r, bottom, l);
        b.Convex(1.28f, tl, tr, r, l);
        b.Convex(0.78f, new Vector2(0.62f, 0.4f), r, bottom);
        b.Convex(1.15f, new Vector2(0.38f, 0.4f), new Vector2(0.62f, 0.4f), bottom);
        b.Convex(1.6f, tl, new Vector2(0.44f, 0.16f), new Vector2(0.36f, 0.4f), new Vector2(0.22f, 0.4f));
    }

    private static void PaintGemStack(SpriteBuilder b)
    {
        // The two rear gems overlap between x = 0.46 and 0.54, and the larger front gem is drawn
        // last to cover the join.
        b.Sprite(Gem, 0.02f, 0.38f, 0.52f, 0.52f, 0.88f);
        b.Sprite(Gem, 0.46f, 0.38f, 0.52f, 0.52f, 0.88f);
        b.Sprite(Gem, 0.22f, 0.06f, 0.56f, 0.56f);
    }

    private static void PaintCoinStack(SpriteBuilder b)
    {
        // Runs from the bottom coin (y = 0.74) to the top one (y = 0.29), so each coin overlaps
        // the one beneath. Within a coin the side is drawn before the face.
        for (int k = 0; k < 4; k++)
        {
            float y = 0.74f - k * 0.15f;
            b.Ellipse(0.5f, y + 0.07f, 0.36f, 0.12f, 0.62f);
            b.Rect(0.14f, y, 0.72f, 0.07f, 0.62f);
            b.Ellipse(0.5f, y, 0.36f, 0.12f);
            b.Ellipse(0.5f, y, 0.24f, 0.07f, 0.82f);
        }
    }

    private static void PaintSpeaker(SpriteBuilder b)
    {
        // The first point is the centre, not part of the outline. The outline is not convex, so
        // the centre must stay where every corner is visible from it.
        b.Polygon(new Vector2(0.34f, 0.5f),
            new Vector2(0.1f, 0.37f), new Vector2(0.28f, 0.37f), new Vector2(0.5f, 0.16f),
            new Vector2(0.5f, 0.84f), new Vector2(0.28f, 0.63f), new Vector2(0.1f, 0.63f));
    }

    private static void PaintPhone(SpriteBuilder b)
    {
        b.Rect(0.32f, 0.12f, 0.36f, 0.76f, radius: 0.08f);
        b.Rect(0.37f, 0.2f, 0.26f, 0.56f, 0.55f, radius: 0.02f);
        b.Circle(0.5f, 0.82f, 0.025f, 0.55f);
    }

    private static void PaintBuzz(SpriteBuilder b)
    {
        b.Stroke(0.055f, new Vector2(0.24f, 0.3f), new Vector2(0.16f, 0.4f), new Vector2(0.24f, 0.5f), new Vector2(0.16f, 0.6f), new Vector2(0.24f, 0.7f));
        // Mirrors the left zigzag about x = 0.5: 0.24 becomes 0.76 and 0.16 becomes 0.84.
        b.Stroke(0.055f, new Vector2(0.76f, 0.3f), new Vector2(0.84f, 0.4f), new Vector2(0.76f, 0.5f), new Vector2(0.84f, 0.6f), new Vector2(0.76f, 0.7f));
    }

    private static void PaintGear(SpriteBuilder b)
    {
        const int teeth = 8;
        const float rBase = 0.35f, rTip = 0.48f, rHole = 0.15f;
        var c = new Vector2(0.5f, 0.5f);
        // The radius is the outer edge, so a thickness of 0.35 - 0.15 leaves a hole of radius
        // 0.15.
        b.Ring(0.5f, 0.5f, rBase, rBase - rHole);
        for (int k = 0; k < teeth; k++)
        {
            // Teeth are 45 degrees apart. Subtracting 90 puts the first at the top, because y
            // points down.
            float mid = k * 360f / teeth - 90f;
            // A tooth narrows towards its tip and reaches into the rim so no seam shows.
            var p0 = c + Dir(mid - 14f) * (rBase - 0.06f);
            var p1 = c + Dir(mid - 9f) * rTip;
            var p2 = c + Dir(mid + 9f) * rTip;
            var p3 = c + Dir(mid + 14f) * (rBase - 0.06f);
            b.Convex(p0, p1, p2, p3);
        }
    }

    private static Vector2 Dir(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    private static void PaintCart(SpriteBuilder b)
    {
        b.Stroke(0.065f, new Vector2(0.05f, 0.2f), new Vector2(0.19f, 0.2f), new Vector2(0.3f, 0.62f), new Vector2(0.82f, 0.62f));
        b.Convex(new Vector2(0.22f, 0.29f), new Vector2(0.92f, 0.29f), new Vector2(0.84f, 0.53f), new Vector2(0.28f, 0.53f));
        b.Circle(0.36f, 0.78f, 0.075f);
        b.Circle(0.76f, 0.78f, 0.075f);
    }

    private static void PaintLock(SpriteBuilder b)
    {
        // Sweeping from 180 to 360 degrees passes over the top. The arc spans x = 0.29 to 0.71,
        // which the two legs match, and they run down into the body to hide the joins.
        b.Ring(0.5f, 0.42f, 0.21f, 0.085f, 180f, 180f);
        b.Rect(0.29f, 0.41f, 0.085f, 0.1f);
        b.Rect(0.625f, 0.41f, 0.085f, 0.1f);
        b.Rect(0.2f, 0.46f, 0.6f, 0.44f, radius: 0.12f);
        b.Circle(0.5f, 0.63f, 0.055f, 0.5f);
        b.Rect(0.475f, 0.63f, 0.05f, 0.13f, 0.5f);
    }

    private static void PaintStar(SpriteBuilder b)
    {
        Span<Vector2> outline = stackalloc Vector2[10];
        // Sits below 0.5 because a five-pointed star reaches further up than down: the tips span
        // about y = 0.07 to 0.92.
        var c = new Vector2(0.5f, 0.54f);
        for (int i = 0; i < 10; i++)
        {
            float a = (-90f + i * 36f) * MathF.PI / 180f;
            // Even points are tips and odd ones notches: i = 0 gives the top tip (0.5, 0.07), i =
            // 5 the bottom notch (0.5, 0.74).
            float r = i % 2 == 0 ? 0.47f : 0.2f;
            outline[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        b.Polygon(c, outline);
    }

    private static void PaintArrow(SpriteBuilder b)
    {
        // The centre lies just inside the head. From further back in the shaft, the head's rear
        // corners would be hidden.
        b.Polygon(new Vector2(0.56f, 0.5f),
            new Vector2(0.12f, 0.41f), new Vector2(0.54f, 0.41f), new Vector2(0.54f, 0.2f), new Vector2(0.9f, 0.5f),
            new Vector2(0.54f, 0.8f), new Vector2(0.54f, 0.59f), new Vector2(0.12f, 0.59f));
    }

    private static void PaintCamera(SpriteBuilder b)
    {
        b.Convex(new Vector2(0.33f, 0.2f), new Vector2(0.61f, 0.2f), new Vector2(0.68f, 0.32f), new Vector2(0.26f, 0.32f));
        b.Rect(0.08f, 0.29f, 0.84f, 0.55f, radius: 0.1f);
        b.Circle(0.5f, 0.565f, 0.2f, 0.5f);
        // Leaves a band 0.075 wide of the larger disc showing around the lens.
        b.Circle(0.5f, 0.565f, 0.125f);
        b.Circle(0.79f, 0.41f, 0.045f, 0.5f);
    }

    private static void PaintCrown(SpriteBuilder b)
    {
        b.Rect(0.12f, 0.56f, 0.76f, 0.22f, radius: 0.04f);
        // The three peaks end at 0.57, just inside the band that starts at 0.56, so no gap shows.
        b.Convex(new Vector2(0.12f, 0.57f), new Vector2(0.12f, 0.3f), new Vector2(0.38f, 0.57f));
        b.Convex(new Vector2(0.3f, 0.57f), new Vector2(0.5f, 0.22f), new Vector2(0.7f, 0.57f));
        b.Convex(new Vector2(0.62f, 0.57f), new Vector2(0.88f, 0.3f), new Vector2(0.88f, 0.57f));
        b.Circle(0.12f, 0.27f, 0.055f);
        b.Circle(0.5f, 0.19f, 0.055f);
        b.Circle(0.88f, 0.27f, 0.055f);
        b.Rect(0.12f, 0.82f, 0.76f, 0.07f, radius: 0.03f);
    }

    private static void PaintGift(SpriteBuilder b)
    {
        // Each bow loop omits a quarter: this one the lower right, the next the lower left. They
        // touch at x = 0.5.
        b.Ring(0.38f, 0.22f, 0.12f, 0.055f, 90f, 270f);
        b.Ring(0.62f, 0.22f, 0.12f, 0.055f, 180f, 270f);
        b.Rect(0.16f, 0.46f, 0.68f, 0.42f, radius: 0.03f);
        b.Rect(0.1f, 0.32f, 0.8f, 0.15f, 1.2f, radius: 0.03f);
        // Drawn last, so the ribbon crosses both lid and box, from 0.32 down to 0.88.
        b.Rect(0.44f, 0.32f, 0.12f, 0.56f, 0.7f);
    }

    private static void PaintRetry(SpriteBuilder b)
    {
        const float r = 0.33f, width = 0.1f;
        // The arc ends at 260 degrees, leaving a 70-degree gap for the arrowhead.
        const float start = -30f, sweep = 290f;
        b.Ring(0.5f, 0.52f, r, width, start, sweep);
        // Arrowhead at the start of the arc, pointing back along it (anticlockwise on screen).
        float a = start * MathF.PI / 180f;
        var center = new Vector2(0.5f, 0.52f);
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var tangent = new Vector2(radial.Y, -radial.X);
        // The middle of the band, at radius 0.28, so the arrowhead straddles the stroke evenly.
        var mid = center + radial * (r - width * 0.5f);
        b.Convex(mid + radial * 0.13f, mid + tangent * 0.16f, mid - radial * 0.13f);
    }
}
