/*
 * Tests how raw key, pad button and stick events turn into the state that game code reads during a
 * frame. Events are fed in first, World.Frame then latches them, and only after that are the
 * getters meaningful for that frame. Further tests cover the ways to hide input from later
 * readers: consuming a press, consuming all buttons for a frame, or taking a key until it is
 * released. State condenses the three button flags into a short text so that whole sequences can
 * be compared.
 */
using System.Numerics;
using Upright.Engine.Core;
using Xunit;

namespace Upright.Tests.Engine.Core;

/// <summary>Keys and pad buttons are latched the same way: pressed for one frame, held until released.</summary>
public class InputStateTests
{
    // One frame's events for a button: "d" down, "u" up, "du" both before the frame, "" none.
    // Expected per frame: P pressed, H held, R released, combined.
    [Theory]
    [InlineData("d,,u,", "PH,H,R,")]
    [InlineData("du,,", "PR,,")]
    [InlineData("d,d,u", "PH,H,R")]
    [InlineData("u,,", ",,")]
    public void A_button_is_pressed_for_one_frame_and_held_until_released(string events, string expected)
    {
        // Empty items are kept by the split and stand for frames without events, so "d,,u," is
        // four frames long and the last one checks that the release does not linger.
        var frames = events.Split(',');
        var want = expected.Split(',');
        // Two worlds fed with the same events, so that keys and pad buttons must give the same
        // answer in each frame.
        var keys = new World();
        var pad = new World();
        for (int i = 0; i < frames.Length; i++)
        {
            // All events of a frame are sent before it runs. With "du" the button is already up
            // when the frame reads it, so both edges show but not the hold: "PR".
            foreach (char e in frames[i])
            {
                if (e == 'd')
                {
                    keys.Input.KeyDown(Key.Enter);
                    pad.Input.PadButtonDown(PadButton.A);
                }
                else
                {
                    keys.Input.KeyUp(Key.Enter);
                    pad.Input.PadButtonUp(PadButton.A);
                }
            }
            keys.Frame(1f / 60f);
            pad.Frame(1f / 60f);
            Assert.Equal(want[i], State(keys.Input.GetKeyDown(Key.Enter), keys.Input.GetKey(Key.Enter), keys.Input.GetKeyUp(Key.Enter)));
            Assert.Equal(want[i], State(pad.Input.GetPadButtonDown(PadButton.A), pad.Input.GetPadButton(PadButton.A), pad.Input.GetPadButtonUp(PadButton.A)));
        }
    }

    /// <summary>
    /// The letters come in the fixed order P, H, R, which the expected texts must follow; a button
    /// at rest gives an empty text.
    /// </summary>
    private static string State(bool pressed, bool held, bool released) =>
        (pressed ? "P" : "") + (held ? "H" : "") + (released ? "R" : "");

    [Fact]
    public void A_consumed_press_is_gone_for_later_readers_but_the_button_stays_held()
    {
        var world = new World();
        world.Input.KeyDown(Key.Enter);
        world.Input.PadButtonDown(PadButton.A);
        world.Frame(1f / 60f);

        // The first reader gets true and uses up the press, so the second call and the plain
        // getters below see none.
        Assert.True(world.Input.ConsumeKeyDown(Key.Enter));
        Assert.True(world.Input.ConsumePadButtonDown(PadButton.A));
        Assert.False(world.Input.ConsumeKeyDown(Key.Enter));
        Assert.False(world.Input.GetKeyDown(Key.Enter));
        Assert.False(world.Input.GetPadButtonDown(PadButton.A));
        Assert.True(world.Input.GetKey(Key.Enter));
        Assert.True(world.Input.GetPadButton(PadButton.A));
    }

    [Fact]
    public void Buttons_taken_by_an_overlay_read_as_at_rest_for_that_frame_only()
    {
        var world = new World();
        world.Input.KeyDown(Key.Escape);
        world.Input.PadButtonDown(PadButton.DPadUp);
        world.Input.SetPadStick(new Vector2(0.9f, 0f));
        world.Frame(1f / 60f);

        // Unlike consuming a single press, this hides the held state and the stick too.
        world.Input.ConsumeButtons();
        Assert.False(world.Input.GetKeyDown(Key.Escape));
        Assert.False(world.Input.GetKey(Key.Escape));
        Assert.False(world.Input.GetPadButton(PadButton.DPadUp));
        Assert.Equal(Vector2.Zero, world.Input.PadStick);

        // No new events are sent, so the held state and the stick must come back from what was
        // remembered. The press does not, as its frame is over.
        world.Frame(1f / 60f);
        Assert.True(world.Input.GetKey(Key.Escape));
        Assert.False(world.Input.GetKeyDown(Key.Escape));
        Assert.True(world.Input.GetPadButton(PadButton.DPadUp));
        Assert.Equal(new Vector2(0.9f, 0f), world.Input.PadStick);
    }

    [Theory]
    [InlineData(2f, -3f, 1f, -1f)]
    [InlineData(float.NaN, 0.5f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.25f, 0.5f)]
    public void The_stick_is_kept_within_its_range(float x, float y, float wantX, float wantY)
    {
        var world = new World();
        world.Input.SetPadStick(new Vector2(x, y));
        world.Frame(1f / 60f);
        // Each axis is limited to -1 to 1 by itself, so (2, -3) gives (1, -1) and the length may
        // exceed 1. A NaN on one axis resets both: the valid 0.5 becomes 0 as well.
        Assert.Equal(new Vector2(wantX, wantY), world.Input.PadStick);
    }

    [Fact]
    public void A_taken_key_reads_as_up_until_it_is_let_go_and_the_next_press_counts_again()
    {
        var world = new World();
        var input = world.Input;
        // Reads at the moment of the call, so the same key can be checked before and after it is
        // taken within one frame.
        string Read(Key key) => State(input.GetKeyDown(key), input.GetKey(key), input.GetKeyUp(key));
        input.KeyDown(Key.Right);
        input.KeyDown(Key.Left);
        world.Frame(1f / 60f);
        Assert.Equal("PH", Read(Key.Right));
        input.TakeKey(Key.Right);
        // Taken: nobody later in the frame, or in the frames it stays down, sees it; the other key is untouched.
        Assert.Equal("", Read(Key.Right));
        Assert.Equal("PH", Read(Key.Left));
        world.Frame(1f / 60f);
        Assert.Equal("", Read(Key.Right));
        // The release of a taken key is hidden as well: the next read is empty, not "R". It does
        // end the taking, so the press after it counts in full.
        input.KeyUp(Key.Right);
        world.Frame(1f / 60f);
        Assert.Equal("", Read(Key.Right));
        input.KeyDown(Key.Right);
        world.Frame(1f / 60f);
        Assert.Equal("PH", Read(Key.Right));
        // A key that is up cannot be taken.
        input.TakeKey(Key.Up);
        // Had the call above been remembered for later, this press would read as empty and not as
        // "PH".
        input.KeyDown(Key.Up);
        world.Frame(1f / 60f);
        Assert.Equal("PH", Read(Key.Up));
    }
}
