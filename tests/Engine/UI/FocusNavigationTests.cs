/*
 * Drives the UI focus with simulated keys, pad buttons, stick and pointer, and checks which
 * control holds it, whether it shows and what gets pressed. Each test builds its own Fixture,
 * whose constructor lays out the scene once, then feeds World.Input and runs Scene.Frame so that
 * the UI reads it. Clicks are logged by name in Pressed. KeyWatcher plays the game's part and
 * reveals whether a press got past the UI.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.UI;
using Xunit;

namespace Upright.Tests.Engine.UI;

/// <summary>Keys and the pad move a visible focus over the controls a tap could reach, and press it.</summary>
public class FocusNavigationTests
{
    // Four buttons in a square on a 540 × 960 screen (centres 170/370 × 380/580), a backdrop under them.
    private sealed class Fixture
    {
        public readonly UITestScene Scene = new(540, 960);
        public readonly List<string> Pressed = new();
        public readonly Dictionary<string, UIButton> Buttons = new();
        public readonly UIBackdrop Backdrop;

        public Fixture()
        {
            // Zero size between opposite corner anchors fills the canvas. The backdrop is added
            // before the buttons, so they lie over it.
            var back = Scene.Add("Backdrop", anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero);
            Backdrop = back.GameObject.AddComponent<UIBackdrop>();
            Backdrop.Click += () => Pressed.Add("backdrop");
            Button("TopLeft", new Vector2(-100, 100));
            Button("TopRight", new Vector2(100, 100));
            Button("BottomLeft", new Vector2(-100, -100));
            Button("BottomRight", new Vector2(100, -100));
            Scene.Frame();
        }

        /// <summary>
        /// The name is both the key in Buttons and the entry logged on a click, so a second button
        /// with the same name would replace the first in the dictionary.
        /// </summary>
        public UIButton Button(string name, Vector2 position, UIRect? parent = null)
        {
            var r = Scene.Add(name, parent, position: position, size: new Vector2(120, 80));
            r.GameObject.AddComponent<UIImage>();
            var b = r.GameObject.AddComponent<UIButton>();
            b.OnClick += () => Pressed.Add(name);
            Buttons[name] = b;
            return b;
        }

        public UIFocus Focus => Scene.System.Focus;

        /// <summary>
        /// Null when no control holds the focus.
        /// </summary>
        public string? Focused => Focus.Focused?.GameObject.Name;

        /// <summary>
        /// The key is down for one frame and up for the next, so two calls in a row count as two
        /// presses. Shift goes down before the key and up after it, so it is held in the frame that
        /// reads the key.
        /// </summary>
        public void Press(Key key, bool shift = false)
        {
            if (shift)
                Scene.World.Input.KeyDown(Key.LeftShift);
            Scene.World.Input.KeyDown(key);
            Scene.Frame();
            Scene.World.Input.KeyUp(key);
            if (shift)
                Scene.World.Input.KeyUp(Key.LeftShift);
            Scene.Frame();
        }

        public void Pad(PadButton button)
        {
            Scene.World.Input.PadButtonDown(button);
            Scene.Frame();
            Scene.World.Input.PadButtonUp(button);
            Scene.Frame();
        }
    }

    [Fact]
    public void The_first_key_shows_the_focus_where_it_is_and_tab_then_goes_in_reading_order()
    {
        var f = new Fixture();
        Assert.False(f.Focus.Visible);

        // With the focus hidden, the first Tab only brings it up on the first control and does not
        // step on to TopRight.
        f.Press(Key.Tab);
        Assert.True(f.Focus.Visible);
        Assert.Equal("TopLeft", f.Focused);

        var order = new List<string?>();
        // Four steps over four buttons: the last one wraps from BottomRight to TopLeft, and
        // Shift+Tab then wraps the other way.
        for (int i = 0; i < 4; i++)
        {
            f.Press(Key.Tab);
            order.Add(f.Focused);
        }
        Assert.Equal(new[] { "TopRight", "BottomLeft", "BottomRight", "TopLeft" }, order);

        f.Press(Key.Tab, shift: true);
        Assert.Equal("BottomRight", f.Focused);
    }

    /// <summary>
    /// Unlike Tab, arrows do not wrap: the last two cases point out of the square and leave the
    /// focus where it was.
    /// </summary>
    [Theory]
    [InlineData("TopLeft", Key.Right, "TopRight")]
    [InlineData("TopLeft", Key.Down, "BottomLeft")]
    [InlineData("BottomRight", Key.Up, "TopRight")]
    [InlineData("BottomRight", Key.Left, "BottomLeft")]
    [InlineData("TopLeft", Key.Left, "TopLeft")]
    [InlineData("TopLeft", Key.Up, "TopLeft")]
    public void Arrows_go_to_the_nearest_control_that_way_and_stay_at_the_edge(string from, Key arrow, string to)
    {
        var f = new Fixture();
        // Focus() also puts the focus on show; were it hidden, the arrow would only reveal it and
        // not move it.
        f.Focus.Focus(f.Buttons[from]);
        f.Press(arrow);
        Assert.Equal(to, f.Focused);
    }

    [Fact]
    public void A_key_tapped_and_let_go_between_two_frames_still_moves_the_focus_and_so_does_the_next_tap()
    {
        var f = new Fixture();
        f.Focus.Focus(f.Buttons["TopLeft"]);
        var input = f.Scene.World.Input;
        // Both events arrive before the frame, so the press has to be kept until the frame reads
        // it, though the key is no longer held.
        input.KeyDown(Key.Right);
        input.KeyUp(Key.Right);
        f.Scene.Frame();
        Assert.Equal("TopRight", f.Focused);
        // No idle frame separates the taps. The path is TopRight, BottomRight, BottomLeft; losing
        // the Down tap would end on TopLeft, losing the Left tap on BottomRight.
        input.KeyDown(Key.Down);
        input.KeyUp(Key.Down);
        f.Scene.Frame();
        input.KeyDown(Key.Left);
        input.KeyUp(Key.Left);
        f.Scene.Frame();
        Assert.Equal("BottomLeft", f.Focused);
    }

    [Theory]
    [InlineData(PadButton.DPadRight, "TopRight")]
    [InlineData(PadButton.DPadDown, "BottomLeft")]
    public void The_d_pad_moves_like_the_arrows(PadButton button, string to)
    {
        var f = new Fixture();
        f.Focus.Focus(f.Buttons["TopLeft"]);
        f.Pad(button);
        Assert.Equal(to, f.Focused);
    }

    [Fact]
    public void The_stick_moves_once_when_leant_and_repeats_only_after_a_pause()
    {
        var f = new Fixture();
        f.Focus.Focus(f.Buttons["TopLeft"]);
        var input = f.Scene.World.Input;

        // A lean of 0.3 is too slight to count, even over five frames.
        input.SetPadStick(new Vector2(0.3f, 0f));
        f.Scene.Frame(5);
        Assert.Equal("TopLeft", f.Focused);

        // Positive y on the stick means down and negative y means up.
        input.SetPadStick(new Vector2(0f, 0.9f));
        f.Scene.Frame();
        Assert.Equal("BottomLeft", f.Focused);

        // Held right it moves once; the repeats after the delay find nothing further right.
        input.SetPadStick(new Vector2(0.9f, 0.1f));
        // The stronger axis decides, 0.9 against 0.1, and a new direction moves at once without a
        // return to the middle.
        f.Scene.Frame();
        Assert.Equal("BottomRight", f.Focused);
        f.Scene.Frame(40);
        Assert.Equal("BottomRight", f.Focused);

        // Let go and leant again: a fresh move, at once.
        input.SetPadStick(Vector2.Zero);
        f.Scene.Frame();
        input.SetPadStick(new Vector2(0f, -1f));
        f.Scene.Frame();
        Assert.Equal("TopRight", f.Focused);
    }

    [Fact]
    public void Enter_and_a_press_the_focused_button_and_take_the_key_from_the_game()
    {
        var f = new Fixture();
        f.Focus.Focus(f.Buttons["BottomRight"]);
        bool gameSawEnter = false;
        // The watcher polls the same input in its own Update, so the UI must use up the press
        // before that runs, or the flag would be set.
        var watcher = f.Scene.World.CreateObject("Game").AddComponent<KeyWatcher>();
        watcher.Seen = () => gameSawEnter = true;

        f.Press(Key.Enter);
        f.Pad(PadButton.A);

        Assert.Equal(new[] { "BottomRight", "BottomRight" }, f.Pressed);
        Assert.False(gameSawEnter);
    }

    [Fact]
    public void Without_the_focus_on_show_enter_presses_nothing_and_reaches_the_game()
    {
        var f = new Fixture();
        bool gameSawEnter = false;
        var watcher = f.Scene.World.CreateObject("Game").AddComponent<KeyWatcher>();
        watcher.Seen = () => gameSawEnter = true;

        f.Press(Key.Enter);

        // Not even the backdrop reacts: with no focus on show the UI leaves the key unused, so the
        // watcher sees it.
        Assert.Empty(f.Pressed);
        Assert.True(gameSawEnter);
    }

    [Fact]
    public void A_pointer_press_takes_the_ring_away_and_the_next_key_brings_it_back_where_it_was()
    {
        var f = new Fixture();
        f.Focus.Focus(f.Buttons["TopRight"]);
        f.Scene.Tap(new Vector2(20, 20));
        Assert.False(f.Focus.Visible);

        // Enter must not press the hidden TopRight, so the log holds only the tap. It does not
        // bring the focus back either, or Down would go on to BottomRight.
        f.Press(Key.Enter);
        Assert.Equal(new[] { "backdrop" }, f.Pressed);

        f.Press(Key.Down);
        Assert.True(f.Focus.Visible);
        Assert.Equal("TopRight", f.Focused);
    }

    [Fact]
    public void A_card_over_the_controls_keeps_the_focus_to_itself_and_hands_it_back_when_it_goes()
    {
        var f = new Fixture();
        f.Focus.Focus(f.Buttons["TopLeft"]);
        var card = f.Scene.Add("Card", anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero);
        // The image makes the card cover what lies under it; filling the canvas, it puts the four
        // buttons out of reach.
        card.GameObject.AddComponent<UIImage>();
        var ok = f.Button("Ok", new Vector2(0, -300), card);
        // The mark moves the focus to Ok as soon as the card is laid out, with no key pressed.
        ok.focusFirst = true;
        f.Button("Cancel", new Vector2(0, -400), card);
        f.Scene.Frame();

        Assert.Equal("Ok", f.Focused);
        Assert.Equal(new[] { "Ok", "Cancel" }, f.Focus.Reachable.Select(c => c.GameObject.Name));

        card.GameObject.SetActive(false);
        f.Scene.Frame();
        // Nothing under it is marked to come first, so the focus waits for the next key.
        Assert.Null(f.Focused);
        f.Press(Key.Tab);
        Assert.Equal("TopLeft", f.Focused);
    }

    [Fact]
    public void Controls_that_do_not_react_or_are_left_out_of_navigation_are_skipped()
    {
        var f = new Fixture();
        // Either switch is enough to drop a button from Reachable, and the remaining ones keep
        // their reading order.
        f.Buttons["TopRight"].interactable = false;
        f.Buttons["BottomLeft"].navigable = false;
        f.Scene.Frame();

        Assert.Equal(new[] { "TopLeft", "BottomRight" }, f.Focus.Reachable.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void A_focused_toggle_flips_on_enter()
    {
        var f = new Fixture();
        var r = f.Scene.Add("Toggle", position: new Vector2(0, -300), size: new Vector2(80, 80));
        r.GameObject.AddComponent<UIImage>();
        var toggle = r.GameObject.AddComponent<UIToggle>();
        f.Scene.Frame();
        f.Focus.Focus(toggle);

        f.Press(Key.Enter);

        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void The_ring_is_drawn_around_the_focused_control_only_while_on_show()
    {
        var f = new Fixture();
        // A baseline count, so strokes that have nothing to do with the ring do not affect the
        // checks below.
        int strokes = f.Scene.System.DrawList.OfKind(UIDrawKind.Stroke).Count();

        f.Focus.Focus(f.Buttons["TopLeft"]);
        f.Scene.Frame();
        var ring = f.Scene.System.DrawList.OfKind(UIDrawKind.Stroke).ToList();
        Assert.Equal(strokes + 2, ring.Count);
        // The ring's strokes come after the others in the draw list, so the last entry is the one
        // measured against the button.
        var button = f.Buttons["TopLeft"].GetComponent<UIRect>()!.ScreenRect;
        Assert.True(ring[^1].Rect.XMin < button.XMin && ring[^1].Rect.XMax > button.XMax, "the ring goes round the button");

        f.Focus.Hide();
        f.Scene.Frame();
        Assert.Equal(strokes, f.Scene.System.DrawList.OfKind(UIDrawKind.Stroke).Count());
    }

    [Fact]
    public void A_key_tap_on_the_backdrop_reaches_it_only_when_nothing_covers_the_middle()
    {
        var f = new Fixture();
        // The result tells whether the tap got through, and the click is raised within the call,
        // so Pressed can be checked without a frame.
        Assert.True(f.Scene.System.TapBackdrop());
        Assert.Equal(new[] { "backdrop" }, f.Pressed);

        var card = f.Scene.Add("Card", anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero);
        card.GameObject.AddComponent<UIImage>();
        f.Scene.Frame();
        Assert.False(f.Scene.System.TapBackdrop());
        Assert.Single(f.Pressed);
    }

    private sealed class KeyWatcher : Component
    {
        public Action? Seen;

        protected override void Update()
        {
            // A press the UI has used up no longer reads as down here. With Seen unset, nothing
            // happens.
            if (Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.A))
                Seen?.Invoke();
        }
    }
}
