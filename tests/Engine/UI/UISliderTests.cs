/*
 * Pins down how UISlider keeps its value in range, when it raises ValueChanged and how a drag
 * becomes a value. The first two tests set values on a bare slider without running a frame. The
 * third builds a track with a fill and a handle, drives it with the pointer through UITestScene
 * and reads the laid-out rectangles back.
 */
using System.Numerics;
using Upright.Engine.UI;
using Xunit;

namespace Upright.Tests.Engine.UI;

public class UISliderTests
{
    /// <summary>
    /// An empty range (2 to 2) gives a normalized 0, NaN ends as 0, and a reversed range still
    /// works: 2.5 between 10 and 0 is (2.5 - 10) / (0 - 10) = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 2f, 1f, 1f)]
    [InlineData(0f, 1f, false, -1f, 0f, 0f)]
    [InlineData(0f, 10f, true, 3.4f, 3f, 0.3f)]
    [InlineData(0f, 10f, true, 3.5f, 4f, 0.4f)]
    [InlineData(-5f, 5f, false, 0f, 0f, 0.5f)]
    [InlineData(2f, 2f, false, 7f, 2f, 0f)]
    [InlineData(10f, 0f, false, 2.5f, 2.5f, 0.75f)]
    [InlineData(0f, 1f, false, float.NaN, 0f, 0f)]
    public void Value_is_kept_in_range(float min, float max, bool whole, float set, float value, float normalized)
    {
        var slider = new UITestScene().Add<UISlider>("Slider");
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(value, slider.Value, 4);
        Assert.Equal(normalized, slider.NormalizedValue, 4);
    }

    [Fact]
    public void Changing_the_range_clamps_and_reports_the_value()
    {
        var slider = new UITestScene().Add<UISlider>("Slider");
        slider.maxValue = 10f;
        slider.Value = 8f;
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;
        // Lowering the maximum clamps 8 to 5 and raises the event; setting 5 again changes
        // nothing, so it stays silent.
        slider.MaxValue = 5f;
        slider.Value = 5f;
        Assert.Equal(new[] { 5f }, seen);
    }

    [Fact]
    public void Pressing_and_dragging_sets_the_value_and_moves_fill_and_handle()
    {
        var s = new UITestScene(1080, 1920);
        // 600 units wide at the centre: pixels 240..840.
        var track = s.Add("Slider", size: new Vector2(600, 40));
        var slider = track.GameObject.AddComponent<UISlider>();
        track.GameObject.AddComponent<UIImage>();
        var fill = s.Add("Fill", track, anchorMin: Vector2.Zero, anchorMax: new Vector2(0, 1), size: Vector2.Zero);
        fill.GameObject.AddComponent<UIImage>();
        var handle = s.Add("Handle", track, size: new Vector2(40, 40));
        handle.GameObject.AddComponent<UIImage>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.minValue = 0;
        slider.maxValue = 100;
        slider.wholeNumbers = true;
        s.Frame();

        // Pixel 390 lies 150 into the 600-wide track, a quarter, hence 25. Pixel 690 lies 450 in,
        // hence 75.
        s.Down(new Vector2(390, 960));
        Assert.Equal(25f, slider.Value);
        s.MoveTo(new Vector2(690, 960));
        Assert.Equal(75f, slider.Value);
        // The held pointer keeps driving the slider outside the track, clamped to the maximum.
        s.MoveTo(new Vector2(2000, 960));
        Assert.Equal(100f, slider.Value);
        s.Up(new Vector2(2000, 960));
        slider.Value = 50;
        s.Frame();
        // At 50 of 100 the fill is half of 600 wide and the handle sits at 240 + 300.
        Assert.Equal(540f, handle.ScreenCenter.X, 2);
        Assert.Equal(300f, fill.ScreenRect.Width, 2);
    }
}
