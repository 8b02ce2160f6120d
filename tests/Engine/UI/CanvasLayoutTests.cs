/*
 * Checks how a canvas with a 1080 × 1920 reference area turns anchors, pivots, offsets and
 * transforms into pixel rectangles. The layout tests build a UITestScene, add elements in canvas
 * units, run Frame and compare ScreenRect with values worked out by hand. Canvas y counts upwards
 * and screen y downwards, so expected y values are flipped. The offset and template tests call no
 * Frame and read values straight back from the element.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.UI;
using Xunit;

namespace Upright.Tests.Engine.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The smaller of w/1080 and h/1920 becomes the scale, and the canvas size is the screen size
    /// divided by it. For 900 × 900 the ratios are 0.8333 and 0.46875, so the canvas is 900 /
    /// 0.46875 = 1920 units each way: the height fits exactly and the width gains 840 units.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(900, 900, 0.46875f, 1920f, 1920f)]
    [InlineData(1080, 2160, 1f, 1080f, 2160f)]
    [InlineData(1920, 1080, 0.5625f, 3413.33f, 1920f)]
    public void Shrink_fits_the_reference_area_and_widens_the_other_axis(int w, int h, float scale, float cw, float ch)
    {
        var s = new UITestScene(w, h);
        s.Frame();
        Assert.Equal(scale, s.Canvas.ScaleFactor, 4);
        Assert.Equal(cw, s.Canvas.CanvasSize.X, 1);
        Assert.Equal(ch, s.Canvas.CanvasSize.Y, 1);
        Assert.Equal(new Rect(0, 0, w, h), Round(s.Root.ScreenRect));
    }

    /// <summary>
    /// Expand takes the larger ratio, 900/1080 = 0.8333, while ConstantPixelSize ignores the
    /// reference area.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.Expand, 900, 900, 0.8333f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 900, 900, 0.625f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 900, 900, 1f)]
    public void Other_scale_modes(CanvasScaleMode mode, int w, int h, float expected)
    {
        // Match 0.5 on 900 × 900: sqrt(900/1080 × 900/1920).
        Assert.Equal(expected, Canvas.ComputeScale(mode, new Vector2(1080, 1920), w, h, 0.5f), 3);
    }

    /// <summary>
    /// The first array holds anchorMin, pivot and position, x before y. At 900 × 900 the scale is
    /// 0.46875, so the top-right box ends at 900 - 40 × 0.46875 = 881.25 and starts 93.75 before
    /// that, at 787.5.
    /// </summary>
    public static TheoryData<int, int, float[], float[]> Corners => new()
    {
        // A 200 × 100 element anchored top-right, 40 units in from both edges: (x, y, w, h) in pixels.
        { 540, 960, new[] { 1f, 1f, 1f, 1f, -40f, -40f }, new[] { 420f, 20f, 100f, 50f } },
        { 1080, 1920, new[] { 1f, 1f, 1f, 1f, -40f, -40f }, new[] { 840f, 40f, 200f, 100f } },
        { 900, 900, new[] { 1f, 1f, 1f, 1f, -40f, -40f }, new[] { 787.5f, 18.75f, 93.75f, 46.875f } },
        // Anchored bottom-left, pivot bottom-left, at (0, 0).
        { 540, 960, new[] { 0f, 0f, 0f, 0f, 0f, 0f }, new[] { 0f, 910f, 100f, 50f } },
        { 900, 900, new[] { 0f, 0f, 0f, 0f, 0f, 0f }, new[] { 0f, 853.125f, 93.75f, 46.875f } },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void Anchors_and_pivot_place_a_fixed_size_element(int w, int h, float[] setup, float[] expected)
    {
        var s = new UITestScene(w, h);
        // Only anchorMin is passed; the expected sizes hold only if anchorMax ends up equal to it.
        var r = s.Add("Box", anchorMin: new Vector2(setup[0], setup[1]), pivot: new Vector2(setup[2], setup[3]),
            position: new Vector2(setup[4], setup[5]), size: new Vector2(200, 100));
        s.Frame();
        AssertRect(new Rect(expected[0], expected[1], expected[2], expected[3]), r.ScreenRect);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(900, 900)]
    public void Stretched_element_keeps_its_margins_in_reference_units(int w, int h)
    {
        var s = new UITestScene(w, h);
        var bar = s.Add("Bar", anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1), pivot: new Vector2(0.5f, 1));
        // Measured from the top edge, the bar runs from 150 units below it to 20 below it, which
        // leaves a height of 130.
        bar.OffsetMin = new Vector2(30, -150);
        bar.OffsetMax = new Vector2(-30, -20);
        s.Frame();
        float k = s.Canvas.ScaleFactor;
        AssertRect(new Rect(30 * k, 20 * k, w - 60 * k, 130 * k), bar.ScreenRect);
        // Layout must leave the offsets as set; pixels written back into them would make the
        // margins depend on the screen.
        Assert.Equal(new Vector2(30, -150), bar.OffsetMin);
        Assert.Equal(new Vector2(-30, -20), bar.OffsetMax);
    }

    [Fact]
    public void Offsets_round_trip_through_size_and_position()
    {
        var s = new UITestScene();
        // With an uneven pivot, a change of size moves the two corners by different amounts, so
        // setting OffsetMax must also correct the position to keep OffsetMin.
        var r = s.Add("R", anchorMin: new Vector2(0, 0), anchorMax: new Vector2(1, 1), pivot: new Vector2(0.25f, 0.75f));
        r.OffsetMin = new Vector2(10, 20);
        r.OffsetMax = new Vector2(-30, -40);
        // sizeDelta is OffsetMax - OffsetMin. As the anchors span the canvas, it is added to 1080
        // × 1920, which gives the 1040 × 1860 below.
        Assert.Equal(new Vector2(-40, -60), r.sizeDelta);
        Assert.Equal(new Vector2(10, 20), r.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), r.OffsetMax);
        Assert.Equal(new Vector2(1040, 1860), r.Rect.Size);
    }

    [Fact]
    public void Scale_applies_around_the_pivot_and_carries_to_children()
    {
        var s = new UITestScene(1080, 1920);
        // The pivot lands on pixel (440, 1060); 200 units at half scale reach 100 pixels right and
        // up from there, so the top is at 960.
        var panel = s.Add("Panel", pivot: new Vector2(0, 0), position: new Vector2(-100, -100), size: new Vector2(200, 200));
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var child = s.Add("Child", panel, anchorMin: new Vector2(1, 1), size: new Vector2(40, 40));
        s.Frame();
        // The pivot (lower-left corner) stays 100 units left of and below the centre; the panel shrinks towards it.
        AssertRect(new Rect(440, 960, 100, 100), panel.ScreenRect);
        // The child sits on the panel's upper-right corner, at half size.
        AssertRect(new Rect(530, 950, 20, 20), child.ScreenRect);
    }

    [Fact]
    public void Rotation_turns_the_hit_area_with_the_element()
    {
        var s = new UITestScene(1080, 1920);
        var bar = s.Add("Bar", size: new Vector2(400, 40));
        bar.GameObject.AddComponent<UIImage>();
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        s.Frame();
        // The bar now stands upright, reaching 200 pixels above and below the centre but only 20
        // to each side. A hit test on the unrotated rectangle would swap both answers.
        Assert.True(bar.ContainsScreenPoint(new Vector2(540, 960 - 180)));
        Assert.False(bar.ContainsScreenPoint(new Vector2(540 + 180, 960)));
        // Anticlockwise in the y-up canvas is anticlockwise on screen too: -90 in clockwise screen degrees.
        Assert.Equal(-90f, s.System.DrawList.OfKind(UIDrawKind.Rect).Single().Rotation, 3);
    }

    [Fact]
    public void Layout_writes_the_pivot_into_the_transform_so_3D_children_follow()
    {
        var s = new UITestScene(1080, 1920);
        var anchor = s.Add("ModelRoot", anchorMin: new Vector2(0, 1), pivot: new Vector2(0.5f, 0.5f), position: new Vector2(200, -300));
        // The model has no UIRect, so only its parent's transform can place it: 1920 - 300 = 1620,
        // with y still upwards.
        var model = s.World.CreateObject("Bottle", anchor.Transform);
        s.Frame();
        Assert.Equal(new Vector3(200, 1620, 0), model.Transform.Position);
    }

    [Fact]
    public void Template_rect_size_comes_from_its_designer_values()
    {
        var template = new GameObject("Cell");
        // The template is created outside any world, so there is no parent to stretch against and
        // sizeDelta alone gives the size.
        var r = template.AddComponent<UIRect>();
        r.sizeDelta = new Vector2(820, 900);
        Assert.Equal(820, r.Width);
        Assert.Equal(900, r.Height);
    }

    [Fact]
    public void Resizing_the_window_relayouts_on_the_next_frame()
    {
        var s = new UITestScene(540, 960);
        var r = s.Add("Box", anchorMin: new Vector2(1, 0), pivot: new Vector2(1, 0), size: new Vector2(100, 100));
        // This layout at scale 0.5 makes the box 50 pixels wide, a value the second Frame has to
        // replace with 46.875.
        s.Frame();
        s.World.Screen.SetSize(900, 900);
        s.Frame();
        AssertRect(new Rect(900 - 46.875f, 900 - 46.875f, 46.875f, 46.875f), r.ScreenRect);
    }

    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    /// <summary>
    /// Allows less than 0.01 pixel of float error per component, and prints both rectangles because
    /// a bare Assert.True would not show them.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f &&
                    MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
