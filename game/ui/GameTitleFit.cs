using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Rendering;

namespace Upright.Game.UI;

/// <summary>
/// Keeps the in-world title whole and in its place on screen, whatever the window's shape
/// and whichever camera looks: while the title stands in view, its sign is moved and scaled
/// within the title object so that it fills a band below the menu's top bar and above the
/// bottle, as the main camera sees it. The title object itself stays where the level builder
/// put it; its leaving animation shrinks the sign as fitted last.
/// </summary>
public sealed class GameTitleFit : Component
{
    /// <summary>The sign: the board and its letters, hung inside the title object.</summary>
    [Designer] public Transform? sign;

    /// <summary>The middle of the sign's own content and its size, in the sign's own units.</summary>
    [Designer] public Vector2 signCenter;
    [Designer] public Vector2 signSize = new(3f, 1f);

    /// <summary>Where the sign's middle goes, as fractions of the screen from its top-left corner.</summary>
    [Designer] public Vector2 screenCenter = new(0.5f, 0.25f);

    /// <summary>The most of the screen's width and height the sign may cover.</summary>
    [Designer] public float maxScreenWidth = 0.86f;
    [Designer] public float maxScreenHeight = 0.14f;

    /// <summary>The sign's scale after the last fit.</summary>
    public float FittedScale { get; private set; } = 1f;

    protected override void LateUpdate()
    {
        // Fitted only while the title stands in view; once it leaves it shrinks as it was.
        if (sign is null || Transform.LocalScale != Vector3.One)
            return;
        if (RenderScene.Of(World).MainCamera is { } camera)
            Fit(camera);
    }

    /// <summary>Places and scales the sign for <paramref name="camera"/>'s picture now.</summary>
    public void Fit(Upright.Engine.Rendering.Camera camera)
    {
        if (sign is null || signSize.X <= 0f || signSize.Y <= 0f)
            return;
        float w = camera.PixelWidth, h = camera.PixelHeight;
        float depth = Transform.Position.Z;
        var center = new Vector2(screenCenter.X * w, screenCenter.Y * h);
        if (OnPlane(camera, center, depth) is not { } middle
            || OnPlane(camera, center + new Vector2(w * 0.5f, 0f), depth) is not { } right
            || OnPlane(camera, center + new Vector2(0f, h * 0.5f), depth) is not { } below)
            return;
        // World units per screen width and height at the sign's depth.
        float unitsWide = MathF.Abs(right.X - middle.X) * 2f;
        float unitsHigh = MathF.Abs(below.Y - middle.Y) * 2f;
        float scale = MathF.Min(unitsWide * maxScreenWidth / signSize.X, unitsHigh * maxScreenHeight / signSize.Y);
        if (!float.IsFinite(scale) || scale <= 0f)
            return;
        FittedScale = scale;
        sign.LocalScale = new Vector3(scale, scale, scale);
        var local = Transform.InverseTransformPoint(middle);
        sign.LocalPosition = new Vector3(local.X - signCenter.X * scale, local.Y - signCenter.Y * scale, sign.LocalPosition.Z);
    }

    // Where the view through a pixel meets the upright plane at world depth z.
    private static Vector3? OnPlane(Upright.Engine.Rendering.Camera camera, Vector2 pixel, float z)
    {
        var ray = camera.ScreenToWorldRay(pixel);
        if (MathF.Abs(ray.Direction.Z) < 1e-5f)
            return null;
        float t = (z - ray.Origin.Z) / ray.Direction.Z;
        return t > 0f ? ray.GetPoint(t) : null;
    }
}
