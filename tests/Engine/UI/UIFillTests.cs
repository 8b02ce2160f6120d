/*
 * Checks how much of an image its fill settings leave visible, and how gradients colour it.
 * Covered draws one image, turns the draw list into triangles with UITessellator and returns their
 * area, so fills can be compared as shares of the whole shape without knowing its exact area.
 * Other tests look at the sector angles, the vertex positions and the vertex colours directly, or
 * at the clamping done by the FillAmount setter.
 */
using System.Numerics;
using Upright.Engine.UI;
using Xunit;

namespace Upright.Tests.Engine.UI;

public class UIFillTests
{
    /// <summary>Area an image covers on a 1080 × 1920 window (one pixel per unit).</summary>
    private static float Covered(string sprite, FillMethod method, float amount, int origin = 0, float w = 400, float h = 400, bool clockwise = true)
    {
        var s = new UITestScene(1080, 1920);
        var img = s.Add("Image", size: new Vector2(w, h)).GameObject.AddComponent<UIImage>();
        img.sprite = sprite;
        img.thickness = 80;
        img.fillMethod = method;
        // Set on the field, not through FillAmount, which would clamp it; this way values such as
        // −0.5, 1.5 and NaN reach the drawing code.
        img.fillAmount = amount;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        s.Frame();
        return UITessellator.CoveredArea(new UITessellator().TessellateAll(s.System.DrawList));
    }

    /// <summary>
    /// The last number is the expected share of the full shape. It equals the amount whatever the
    /// origin, because the shapes used with a partial fill are symmetric enough for the starting
    /// side not to change the area.
    /// </summary>
    public static TheoryData<string, FillMethod, float, int, float> Cases => new()
    {
        { SpriteShapes.Rectangle, FillMethod.Horizontal, 0.25f, 0, 0.25f },
        { SpriteShapes.Rectangle, FillMethod.Horizontal, 0.6f, 1, 0.6f },
        { SpriteShapes.Rectangle, FillMethod.Vertical, 0.5f, 0, 0.5f },
        { SpriteShapes.Rectangle, FillMethod.Radial360, 0.125f, 0, 0.125f },
        { SpriteShapes.Rectangle, FillMethod.Radial360, 0.75f, 2, 0.75f },
        { SpriteShapes.Circle, FillMethod.Radial360, 0.3f, 0, 0.3f },
        { SpriteShapes.Circle, FillMethod.Radial360, 0.9f, 3, 0.9f },
        { SpriteShapes.Ring, FillMethod.Radial360, 0.5f, 1, 0.5f },
        { SpriteShapes.RoundedRect, FillMethod.Horizontal, 0.5f, 0, 0.5f },
        { SpriteShapes.Star, FillMethod.Vertical, 1f, 0, 1f },
        { SpriteShapes.Circle, FillMethod.Horizontal, 0.5f, 0, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fill_shows_the_asked_share_of_the_shape(string sprite, FillMethod method, float amount, int origin, float share)
    {
        // The same shape without a fill is the yardstick, so soft edges and the flattening of
        // curves affect both areas in much the same way.
        float whole = Covered(sprite, FillMethod.None, 1f);
        float part = Covered(sprite, method, amount, origin);
        // One hundredth either way allows for what the edges add: half a circle may measure 0.49
        // to 0.51 of the whole.
        Assert.InRange(part / whole, share - 0.01f, share + 0.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void Empty_fill_draws_nothing(float amount)
    {
        // Exactly zero is expected, so not even a sliver or a soft edge may remain, for a radial
        // or a straight fill.
        Assert.Equal(0f, Covered(SpriteShapes.Circle, FillMethod.Radial360, amount));
        Assert.Equal(0f, Covered(SpriteShapes.Gem, FillMethod.Horizontal, amount));
    }

    [Fact]
    public void Fill_above_one_is_the_whole_shape()
    {
        Assert.Equal(Covered(SpriteShapes.Ring, FillMethod.None, 1f), Covered(SpriteShapes.Ring, FillMethod.Radial360, 1.5f), 1);
    }

    /// <summary>
    /// A quarter fill always gives a sweep of 0.25 × 360 = 90. The sweep stays positive when the
    /// fill runs anticlockwise: the quarter from origin 1 is given as starting at −90 and ending at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0, true, 90f)]
    [InlineData(2, true, 270f)]
    [InlineData(1, false, -90f)]
    public void Radial_fill_starts_at_its_origin_and_runs_its_way(int origin, bool clockwise, float start)
    {
        var fill = new UIFill(FillMethod.Radial360, 0.25f, origin, clockwise, new Rect(0, 0, 10, 10));
        var (s, sweep) = UITessellator.RadialSector(fill);
        Assert.Equal(start, s, 3);
        Assert.Equal(90f, sweep, 3);
    }

    [Fact]
    public void Horizontal_fill_from_the_left_keeps_the_left_part()
    {
        var s = new UITestScene(1080, 1920);
        var img = s.Add("Bar", size: new Vector2(400, 40)).GameObject.AddComponent<UIImage>();
        img.fillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.5f;
        s.Frame();
        var tris = new UITessellator().TessellateAll(s.System.DrawList);
        // Nearly transparent vertices are left out, so a soft edge beyond the cut does not count
        // as part of the bar.
        float maxX = tris.Where(v => v.Color.A > 0.99f).Max(v => v.Position.X);
        // The bar spans pixels 340..740, so its left half ends at 540, give or take one.
        Assert.InRange(maxX, 539f, 541f);
    }

    [Fact]
    public void Setter_keeps_the_amount_between_zero_and_one()
    {
        var img = new UIImage();
        img.FillAmount = 3f;
        Assert.Equal(1f, img.fillAmount);
        img.FillAmount = -1f;
        Assert.Equal(0f, img.fillAmount);
    }

    public static TheoryData<string, UIGradient> Gradients => new()
    {
        { SpriteShapes.Rectangle, UIGradient.Vertical },
        { SpriteShapes.RoundedRect, UIGradient.Vertical },
        { SpriteShapes.Circle, UIGradient.Radial },
    };

    /// <summary>
    /// The two colours share no channel, red against blue, so a vertex shows at once which end it
    /// belongs to. The second is half transparent, which checks that alpha follows the gradient
    /// too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gradients))]
    public void A_gradient_runs_from_the_colour_to_the_second_one_and_keeps_the_edges_soft(string sprite, UIGradient gradient)
    {
        var s = new UITestScene(1080, 1920);
        var img = s.Add("Image", size: new Vector2(400, 400)).GameObject.AddComponent<UIImage>();
        img.sprite = sprite;
        img.cornerRadius = 60;
        img.color = new Upright.Engine.Core.Color(1, 0, 0, 1);
        img.gradient = gradient;
        img.gradientColor = new Upright.Engine.Core.Color(0, 0, 1, 0.5f);
        s.Frame();
        var triangles = new UITessellator().TessellateAll(s.System.DrawList);
        // Pixels 340..740 × 760..1160: the start colour at the top (or the middle), the second at the bottom (or the rim).
        var start = gradient == UIGradient.Radial ? new Vector2(540, 960) : new Vector2(540, 760);
        var end = gradient == UIGradient.Radial ? new Vector2(740, 960) : new Vector2(540, 1160);
        // Picks the visible vertex closest to where the gradient should start. Clear vertices are
        // skipped because the fringe around a shape would otherwise be picked near its edge.
        var near = triangles.Where(v => v.Color.A > 0f).MinBy(v => Vector2.Distance(v.Position, start));
        var far = triangles.Where(v => v.Color.A > 0f).MinBy(v => Vector2.Distance(v.Position, end));
        Assert.True(near.Color.R > 0.9f && near.Color.B < 0.1f, $"start {near.Color}");
        // The alpha limit of 0.55 sits just above the second colour's 0.5, so a gradient that
        // blended colour but kept full alpha would fail.
        Assert.True(far.Color.B > 0.9f && far.Color.R < 0.1f && far.Color.A < 0.55f, $"end {far.Color}");
        // The fringe of a rounded shape stays clear, as without a gradient (plain rectangles have none).
        if (sprite != SpriteShapes.Rectangle)
            Assert.Contains(triangles, v => v.Color.A == 0f);
    }
}
