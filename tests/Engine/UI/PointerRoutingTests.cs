/*
 * Checks which element a press or tap reaches, and which events follow from it. A new Fixture lays
 * a labelled button over a full-screen backdrop, and its handlers append to one Events list, so
 * comparing that list checks both who was hit and in what order. A test usually changes one thing,
 * such as a flag, a sibling or a mask, drives the pointer through Scene, then compares Events or
 * the button's state. Tests that add elements after the fixture is built run Scene.Frame before
 * the next tap.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.UI;
using Xunit;

namespace Upright.Tests.Engine.UI;

public class PointerRoutingTests
{
    private sealed class Fixture
    {
        /// <summary>
        /// The window is 540 × 960 pixels at half a pixel per canvas unit, so sizes given in units
        /// halve on screen while pointer positions are given in pixels.
        /// </summary>
        public readonly UITestScene Scene = new(540, 960);
        public readonly List<string> Events = new();
        public readonly UIBackdrop Backdrop;
        public readonly UIButton Button;

        public Fixture()
        {
            // Added first and stretched over the canvas, so the backdrop lies below the elements
            // added later and is reached where none of them stops the pointer.
            var back = Scene.Add("Backdrop", anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero);
            Backdrop = back.GameObject.AddComponent<UIBackdrop>();
            Backdrop.PointerDown += _ => Events.Add("backdrop down");
            Backdrop.Click += () => Events.Add("backdrop click");
            // A 200 × 100 button at the canvas centre: pixels 220..320 × 455..505.
            var b = Scene.Add("Button", size: new Vector2(200, 100));
            // The image is what makes the button hittable: with its raycastTarget off, a tap here
            // goes through to the backdrop.
            b.GameObject.AddComponent<UIImage>();
            Button = b.GameObject.AddComponent<UIButton>();
            Button.OnClick += () => Events.Add("button click");
            // The label covers the whole button and is drawn over it, so a tap on the button also
            // proves that the text does not keep the click from its parent.
            var label = Scene.Add("Label", b, anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero);
            label.GameObject.AddComponent<UIText>().text = "Play";
            Scene.Frame();
        }
    }

    private static readonly Vector2 OnButton = new(270, 480);
    private static readonly Vector2 OffButton = new(100, 100);

    [Fact]
    public void Tap_on_a_button_clicks_it_and_not_the_backdrop()
    {
        var f = new Fixture();
        f.Scene.Tap(OnButton);
        // The whole list is compared, so a stray backdrop event or a second click would fail too.
        Assert.Equal(new[] { "button click" }, f.Events);
    }

    [Fact]
    public void Tap_that_hits_nothing_goes_to_the_backdrop()
    {
        var f = new Fixture();
        f.Scene.Tap(OffButton);
        Assert.Equal(new[] { "backdrop down", "backdrop click" }, f.Events);
    }

    [Fact]
    public void Backdrop_gets_its_press_on_the_down_frame()
    {
        var f = new Fixture();
        f.Scene.Down(OffButton);
        Assert.Equal(new[] { "backdrop down" }, f.Events);
        f.Scene.Up(OffButton);
        Assert.Equal(new[] { "backdrop down", "backdrop click" }, f.Events);
    }

    [Fact]
    public void Disabled_button_swallows_the_tap_without_clicking()
    {
        var f = new Fixture();
        f.Button.interactable = false;
        f.Scene.Tap(OnButton);
        // Empty rather than a backdrop pair: a disabled button still stops the pointer, it just
        // does not click.
        Assert.Empty(f.Events);
        Assert.False(f.Button.Press());
    }

    [Theory]
    [InlineData("group not interactable", false, true)]
    [InlineData("group passes the pointer", true, false)]
    public void Canvas_group_above_the_button(string why, bool interactable, bool blocksRaycasts)
    {
        var f = new Fixture();
        // The two flags differ in effect: interactable = false keeps the button in the way but
        // silent, while blocksRaycasts = false takes it out of the pointer's path, so the backdrop
        // answers.
        var group = f.Button.GameObject.AddComponent<CanvasGroup>();
        group.interactable = interactable;
        group.blocksRaycasts = blocksRaycasts;
        f.Scene.Tap(OnButton);
        var expected = blocksRaycasts ? Array.Empty<string>() : new[] { "backdrop down", "backdrop click" };
        // SequenceEqual inside Assert.True lets the failure message name the case and list the
        // events that did arrive.
        Assert.True(expected.SequenceEqual(f.Events), $"{why}: {string.Join(", ", f.Events)}");
    }

    [Fact]
    public void Inactive_button_lets_the_tap_through()
    {
        var f = new Fixture();
        f.Button.GameObject.SetActive(false);
        f.Scene.Tap(OnButton);
        Assert.Equal(new[] { "backdrop down", "backdrop click" }, f.Events);
    }

    [Fact]
    public void Image_without_raycast_target_lets_the_tap_through()
    {
        var f = new Fixture();
        f.Button.GetComponent<UIImage>()!.raycastTarget = false;
        f.Scene.Tap(OnButton);
        Assert.Equal(new[] { "backdrop down", "backdrop click" }, f.Events);
    }

    [Fact]
    public void Later_sibling_is_on_top_and_a_plain_panel_blocks()
    {
        // At half scale the 400 × 400 panel covers pixels 170..370 × 380..580, which hides the
        // whole button.
        var f = new Fixture();
        // A panel without handlers laid over the button, later in the hierarchy.
        var panel = f.Scene.Add("Panel", size: new Vector2(400, 400));
        panel.GameObject.AddComponent<UIImage>();
        f.Scene.Frame();
        f.Scene.Tap(OnButton);
        Assert.Empty(f.Events);
        // Moved before the button, it is under it again.
        panel.Transform.SetSiblingIndex(1);
        // The order is now Backdrop, Panel, Button. The blocked tap left Events empty, so the
        // click found below can only come from this tap.
        f.Scene.Tap(OnButton);
        Assert.Equal(new[] { "button click" }, f.Events);
    }

    [Fact]
    public void Overlapping_buttons_topmost_wins()
    {
        var f = new Fixture();
        // 100 units to the right is 50 pixels, so this button spans 270..370 against 220..320 for
        // the first.
        var over = f.Scene.Add("Over", position: new Vector2(100, 0), size: new Vector2(200, 100));
        over.GameObject.AddComponent<UIImage>();
        over.GameObject.AddComponent<UIButton>().OnClick += () => f.Events.Add("over click");
        f.Scene.Frame();
        // Pixels 270..320 are covered by both; 230 only by the first button.
        f.Scene.Tap(new Vector2(300, 480));
        f.Scene.Tap(new Vector2(230, 480));
        Assert.Equal(new[] { "over click", "button click" }, f.Events);
    }

    [Fact]
    public void Press_on_button_released_elsewhere_does_not_click()
    {
        var f = new Fixture();
        f.Scene.Down(OnButton);
        Assert.True(f.Button.IsPressed);
        // Leaving the button clears IsPressed while the pointer is still down. The release then
        // reaches neither the button nor the backdrop, which never saw the press.
        f.Scene.MoveTo(OffButton);
        Assert.False(f.Button.IsPressed);
        f.Scene.Up(OffButton);
        Assert.Empty(f.Events);
    }

    [Fact]
    public void Clipped_child_outside_its_mask_is_not_hit()
    {
        var f = new Fixture();
        // Anchor and pivot in the top left corner put the mask at pixels 0..100 × 0..100, and its
        // child at 0..300 × 0..100.
        var mask = f.Scene.Add("Mask", anchorMin: new Vector2(0, 1), pivot: new Vector2(0, 1), size: new Vector2(200, 200));
        mask.GameObject.AddComponent<UIRectMask>();
        var inner = f.Scene.Add("Inner", mask, anchorMin: new Vector2(0, 1), pivot: new Vector2(0, 1), size: new Vector2(600, 200));
        inner.GameObject.AddComponent<UIImage>();
        inner.GameObject.AddComponent<UIButton>().OnClick += () => f.Events.Add("inner click");
        f.Scene.Frame();
        f.Scene.Tap(new Vector2(50, 50));   // inside the mask
        f.Scene.Tap(new Vector2(250, 50));  // on the child but outside the mask
        // The second tap lies within the child's own rectangle, yet it falls through to the
        // backdrop because the mask cuts the child off at 100.
        Assert.Equal(new[] { "inner click", "backdrop down", "backdrop click" }, f.Events);
    }

    [Fact]
    public void Handler_exception_is_logged_and_routing_goes_on()
    {
        var f = new Fixture();
        // Needed so that the exception below ends up in the world's log instead of failing the
        // test.
        f.Scene.World.RethrowExceptions = false;
        // Subscribed after the fixture's handler, so "button click" is already recorded when this
        // one throws.
        f.Button.OnClick += () => throw new InvalidOperationException("boom");
        f.Scene.Tap(OnButton);
        f.Scene.Tap(OffButton);
        Assert.True(f.Scene.World.Log.Contains("boom"));
        Assert.Equal(new[] { "button click", "backdrop down", "backdrop click" }, f.Events);
    }

    [Fact]
    public void Pressed_button_shows_its_pressed_look()
    {
        var f = new Fixture();
        var rect = f.Button.GetComponent<UIRect>()!;
        f.Scene.Down(OnButton);
        f.Scene.Frame(10);
        // The button and its parents have no scale of their own here, so the scale on the canvas
        // is the pressed scale alone.
        Assert.Equal(f.Button.pressedScale, rect.CanvasScale.X, 3);
        Assert.Equal(f.Button.pressedColor, f.Button.GetComponent<UIImage>()!.DrawColor);
        f.Scene.Up(OnButton);
        f.Scene.Frame(10);
        Assert.Equal(1f, rect.CanvasScale.X, 3);
    }
}
