using System.Numerics;
using Upright.Engine.UI;

namespace Upright.Game.UI;

/// <summary>The game's own pictures for UI images, added to the UI's sprite list by name.</summary>
public static class GameSprites
{
    public const string Bottle = "Bottle";
    public const string Ribbon = "Ribbon";
    public const string Sparkle = "Sparkle";
    public const string Heart = "Heart";
    public const string Ellipse = "Ellipse";
    public const string Shield = "Shield";
    public const string Pause = "Pause";
    public const string Home = "Home";
    public const string Power = "Power";

    // The sprite list is the process's: the first call adds them, and a call on another thread
    // (a second world) waits until they are all there.
    private static readonly Lazy<bool> registration = new(() =>
    {
        RegisterAll();
        return true;
    });

    /// <summary>Adds the game's sprites; later calls do nothing.</summary>
    public static void Register() => _ = registration.Value;

    private static void RegisterAll()
    {
        SpriteShapes.Register(Bottle, PaintBottle);
        SpriteShapes.Register(Ribbon, PaintRibbon, keepAspect: false);
        SpriteShapes.Register(Sparkle, PaintSparkle);
        SpriteShapes.Register(Heart, PaintHeart);
        // Fills its whole box, so a wide image is a flat disc seen from the side (a pedestal).
        SpriteShapes.Register(Ellipse, b => b.Ellipse(0.5f, 0.5f, 0.5f, 0.5f), keepAspect: false);
        SpriteShapes.Register(Shield, PaintShield);
        SpriteShapes.Register(Pause, b =>
        {
            b.Rect(0.24f, 0.18f, 0.18f, 0.64f, radius: 0.05f);
            b.Rect(0.58f, 0.18f, 0.18f, 0.64f, radius: 0.05f);
        });
        SpriteShapes.Register(Home, PaintHome);
        SpriteShapes.Register(Power, b =>
        {
            // A ring open at the top, with the switch's bar standing in the gap.
            b.Ring(0.5f, 0.54f, 0.33f, 0.11f, -60f, 300f);
            b.Stroke(0.11f, new Vector2(0.5f, 0.1f), new Vector2(0.5f, 0.5f));
        });
    }

    // A house: roof, walls and a door cut as a darker panel.
    private static void PaintHome(SpriteBuilder b)
    {
        b.Convex(new Vector2(0.5f, 0.1f), new Vector2(0.92f, 0.5f), new Vector2(0.08f, 0.5f));
        b.Rect(0.2f, 0.46f, 0.6f, 0.44f, radius: 0.03f);
        b.Rect(0.42f, 0.62f, 0.16f, 0.28f, 0.6f, radius: 0.02f);
    }

    // Unit box, y down.
    private static void PaintBottle(SpriteBuilder b)
    {
        // Cap, neck ring, neck, shoulders and body, lit from the left.
        b.Rect(0.41f, 0.04f, 0.18f, 0.09f, 0.8f, radius: 0.02f);
        b.Rect(0.39f, 0.12f, 0.22f, 0.035f, 0.65f, radius: 0.01f);
        b.Rect(0.43f, 0.15f, 0.14f, 0.1f);
        b.Convex(new Vector2(0.43f, 0.24f), new Vector2(0.57f, 0.24f), new Vector2(0.7f, 0.36f), new Vector2(0.3f, 0.36f));
        b.Rect(0.3f, 0.35f, 0.4f, 0.59f, radius: 0.07f);
        b.Rect(0.3f, 0.52f, 0.4f, 0.2f, 0.72f);
        b.Rect(0.3f, 0.55f, 0.4f, 0.035f, 1.35f);
        b.Rect(0.3f, 0.68f, 0.4f, 0.02f, 1.35f);
        b.StrokeShaded(0.035f, 1.6f, new Vector2(0.37f, 0.4f), new Vector2(0.37f, 0.49f));
        b.StrokeShaded(0.035f, 1.6f, new Vector2(0.37f, 0.76f), new Vector2(0.37f, 0.88f));
    }

    // A banner with folded tails, filling the whole image.
    private static void PaintRibbon(SpriteBuilder b)
    {
        b.Convex(0.62f, new Vector2(0f, 0.3f), new Vector2(0.16f, 0.3f), new Vector2(0.16f, 1f), new Vector2(0f, 1f), new Vector2(0.06f, 0.65f));
        b.Convex(0.62f, new Vector2(0.84f, 0.3f), new Vector2(1f, 0.3f), new Vector2(0.94f, 0.65f), new Vector2(1f, 1f), new Vector2(0.84f, 1f));
        b.Convex(0.45f, new Vector2(0.1f, 0.82f), new Vector2(0.16f, 0.82f), new Vector2(0.16f, 1f));
        b.Convex(0.45f, new Vector2(0.84f, 0.82f), new Vector2(0.9f, 0.82f), new Vector2(0.84f, 1f));
        b.Rect(0.1f, 0f, 0.8f, 0.82f, radius: 0.06f);
        b.Rect(0.1f, 0.06f, 0.8f, 0.06f, 1.25f);
    }

    // Two lobes over a point: the badge of the bottles the game's social page gives away.
    private static void PaintHeart(SpriteBuilder b)
    {
        b.Circle(0.32f, 0.38f, 0.2f);
        b.Circle(0.68f, 0.38f, 0.2f);
        b.Convex(new Vector2(0.13f, 0.45f), new Vector2(0.5f, 0.4f), new Vector2(0.87f, 0.45f), new Vector2(0.5f, 0.86f));
        b.Circle(0.29f, 0.33f, 0.06f, 1.5f);
    }

    // A four-pointed twinkle.
    private static void PaintSparkle(SpriteBuilder b)
    {
        var c = new Vector2(0.5f, 0.5f);
        b.Polygon(c,
            new Vector2(0.5f, 0.02f), new Vector2(0.58f, 0.42f), new Vector2(0.98f, 0.5f), new Vector2(0.58f, 0.58f),
            new Vector2(0.5f, 0.98f), new Vector2(0.42f, 0.58f), new Vector2(0.02f, 0.5f), new Vector2(0.42f, 0.42f));
    }

    // A shield with a tick: the privacy choices.
    private static void PaintShield(SpriteBuilder b)
    {
        b.Convex(new Vector2(0.5f, 0.05f), new Vector2(0.84f, 0.17f), new Vector2(0.84f, 0.47f), new Vector2(0.76f, 0.7f),
            new Vector2(0.5f, 0.95f), new Vector2(0.24f, 0.7f), new Vector2(0.16f, 0.47f), new Vector2(0.16f, 0.17f));
        // The right half a shade darker, lit from the left like the other icons.
        b.Convex(0.82f, new Vector2(0.5f, 0.05f), new Vector2(0.84f, 0.17f), new Vector2(0.84f, 0.47f), new Vector2(0.76f, 0.7f),
            new Vector2(0.5f, 0.95f));
        b.StrokeShaded(0.09f, 0.35f, new Vector2(0.34f, 0.5f), new Vector2(0.46f, 0.62f), new Vector2(0.67f, 0.37f));
    }
}
