using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Engine.Ads;

/// <summary>
/// The rewarded video's clip: a bottle jumps from one piece of furniture to the other and
/// back, one whole flip a jump, always landing upright, with a fading trail and a shadow
/// while it flies and a squash and a spray of sparkles as it lands. Places the pictures the
/// content gives it, in window pixels, from the ad's clock.
/// </summary>
public sealed class AdBottleFlight : Component
{
    /// <summary>The bottle: its pivot is at its base, in the middle.</summary>
    [Designer] public UIRect? bottle;

    /// <summary>Fading copies behind the bottle while it flies, nearest first.</summary>
    [Designer] public List<UIRect> trail = new();
    [Designer] public UIRect? shadow;

    /// <summary>The spray of a landing.</summary>
    [Designer] public List<UIRect> sparkles = new();

    /// <summary>Take-off and landing spots as shares of the window from its lower-left corner.</summary>
    [Designer] public Vector2 from = new(0.23f, 0.5f);
    [Designer] public Vector2 to = new(0.75f, 0.56f);

    /// <summary>Height of the floor, under the shadow, as a share of the window.</summary>
    [Designer] public float floor = 0.4f;

    /// <summary>Height of each jump's arc as a share of the window.</summary>
    [Designer] public float arc = 0.17f;

    /// <summary>Seconds from one take-off to the next, and of them in the air.</summary>
    [Designer] public float period = 1.7f;
    [Designer] public float air = 1.05f;

    /// <summary>The bottle's box: the smaller of these shares of the width and the height.</summary>
    [Designer] public Vector2 size = new(0.26f, 0.17f);

    private const float TrailStep = 0.06f;
    private const float SquashTime = 0.12f;
    private const float SprayTime = 0.3f;

    public void Apply(float t, float width, float height)
    {
        float box = MathF.Min(width * size.X, height * size.Y);
        float p = MathF.Max(0.01f, period);
        float flight = Math.Clamp(air, 0.01f, p);
        int jump = (int)(MathF.Max(0f, t) / p);
        float local = MathF.Max(0f, t) - jump * p;
        bool forward = jump % 2 == 0;
        var a = (forward ? from : to) * new Vector2(width, height);
        var b = (forward ? to : from) * new Vector2(width, height);
        float turn = forward ? 1f : -1f;
        Vector2 Path(float u) => Vector2.Lerp(a, b, u) + new Vector2(0f, height * arc * 4f * u * (1f - u));

        bool flying = local < flight;
        float u = local / flight;
        for (int k = 0; k < trail.Count; k++)
        {
            float uk = u - (k + 1) * TrailStep;
            bool shows = flying && uk > 0f;
            Show(trail[k], shows);
            if (shows)
                PlaceFlying(trail[k], Path(uk), box, turn * Spin(uk));
        }
        if (shadow is not null)
        {
            Show(shadow, flying);
            if (flying)
                Place(shadow, new Vector2(a.X + (b.X - a.X) * u, height * floor), new Vector2(box * 0.36f, box * 0.07f));
        }
        if (bottle is not null)
        {
            if (flying)
            {
                PlaceFlying(bottle, Path(u), box, turn * Spin(u));
            }
            else
            {
                float since = local - flight;
                float squash = since < SquashTime ? 1f - 0.1f * MathF.Sin(since / SquashTime * MathF.PI) : 1f;
                Place(bottle, b, new Vector2(box, box), 0f, squash);
            }
        }
        float spray = flying ? SprayTime : local - flight;
        for (int i = 0; i < sparkles.Count; i++)
        {
            bool shows = spray < SprayTime;
            Show(sparkles[i], shows);
            if (!shows)
                continue;
            float k = spray / SprayTime;
            // Fanned over the upper half, from the left round to the right.
            float angle = MathF.PI + i * MathF.PI / Math.Max(1, sparkles.Count - 1);
            var dir = new Vector2(MathF.Cos(angle), -MathF.Sin(angle));
            float s = box * 0.05f * (1f - k) + 1f;
            Place(sparkles[i], b + dir * box * (0.25f + 0.5f * k), new Vector2(s * 4f, s * 4f));
            if (sparkles[i].GetComponent<UIGraphic>() is { } g)
                g.Color = g.Color.WithAlpha(1f - k);
        }
    }

    // Quick through the middle of a jump and settling at its end: always one whole turn, in radians.
    private static float Spin(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return u * u * (3f - 2f * u) * MathF.Tau;
    }

    // A flying bottle turns about its middle, half a box above its base on the path.
    private static void PlaceFlying(UIRect rect, Vector2 middleOfJump, float box, float clockwise)
    {
        var down = new Vector2(0f, -box * 0.5f);
        float c = MathF.Cos(-clockwise), s = MathF.Sin(-clockwise);
        var turned = new Vector2(down.X * c - down.Y * s, down.X * s + down.Y * c);
        Place(rect, middleOfJump + turned - down, new Vector2(box, box), clockwise);
    }

    private static void Place(UIRect rect, Vector2 at, Vector2 sizeDelta, float clockwise = 0f, float squash = 1f)
    {
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.anchoredPosition = at;
        rect.sizeDelta = sizeDelta;
        var t = rect.Transform;
        t.LocalRotation = clockwise == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -clockwise);
        t.LocalScale = new Vector3(1f, squash, 1f);
    }

    private static void Show(UIRect rect, bool on)
    {
        if (rect.GameObject.ActiveSelf != on)
            rect.GameObject.SetActive(on);
    }
}
