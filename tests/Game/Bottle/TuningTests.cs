/*
 * Tests the tuning overlay: its sliders, the prefs behind them, the bottle values they drive and
 * how it shares the display with other screens. Launch starts the test game with a prefs file in a
 * temporary folder, so two launches in one test behave like closing and reopening the game. Values
 * travel from prefs to slider to bottle, but only once the overlay has been shown. Tests therefore
 * call Tweaks.Show, or press F2, before they expect the bottle to change.
 */
using System.Globalization;
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Storage;
using Upright.Engine.UI;
using Upright.Game.Bottle;
using Upright.Game.UI;
using Upright.Tests.Game.UI;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Game.Bottle;

public sealed class TuningTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance per test, so launches within one test share this folder
    /// and different tests don't.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Looked up anew each time, since every launch has its own world. Inactive objects are
    /// included because the overlay starts hidden.
    /// </summary>
    private static BottleTweaks Tweaks => BottleControl.Instance!.World.FindObjectOfType<BottleTweaks>(includeInactive: true)!;

    /// <summary>A launch of the test game whose prefs live in a file, as a player's do.</summary>
    private ScreensRig Launch(Action<ScreensRig>? before = null)
    {
        var rig = new ScreensRig(prefs: log => PrefsStore.Open(folder.File(PrefsStore.FileName), log));
        // Runs before the game starts, so that prefs and services set here are already present
        // when the components first read them.
        before?.Invoke(rig);
        rig.Started();
        rig.Host.Step();
        return rig;
    }

    /// <summary>
    /// Down means towards the lower number, so -0.0004 shows as -0.001 and not as 0. The 0.7 case
    /// guards against binary error: as a float it is about 0.69999999, and cutting its exact value
    /// would give 0.699. Trailing zeros are left out.
    /// </summary>
    [Theory]
    [InlineData(1.23456f, "1.234")]
    [InlineData(0.9999f, "0.999")]
    [InlineData(0.7f, "0.7")]
    [InlineData(2f, "2")]
    [InlineData(25.082f, "25.082")]
    [InlineData(11.1389f, "11.138")]
    [InlineData(-0.0004f, "-0.001")]
    public void A_value_shows_rounded_down_to_three_decimals(float value, string shown)
    {
        Assert.Equal(shown, TweakableFloat.Format(value));
    }

    [Fact]
    public void A_slider_with_nothing_stored_starts_at_its_minimum_and_a_change_comes_back_at_the_next_launch()
    {
        // Kept outside the first launch, because the second one works out the expected value from
        // the same range.
        float min, max;
        using (var rig = Launch())
        {
            Tweaks.Show();
            rig.Host.Step();
            var gravity = Tweaks.gravity!;
            (min, max) = (gravity.minValue, gravity.maxValue);
            Assert.Equal(min, gravity.FloatValue.Value);
            Assert.Equal(min, gravity.slider!.Value);
            Assert.Equal((gravity.slider.MinValue, gravity.slider.MaxValue), (min, max));
            Assert.Equal("gravity", gravity.label!.Text);
            Assert.Equal(TweakableFloat.Format(min), gravity.value!.Text);

            // A point inside the range, so it can't be mistaken for the minimum or maximum. The
            // second launch repeats the same arithmetic and can compare exactly.
            float tuned = min + (max - min) * 0.37f;
            gravity.slider.Value = tuned;
            Assert.Equal(tuned, gravity.FloatValue.Value);
            Assert.Equal(TweakableFloat.Format(tuned), gravity.value.Text);
            // Saved at once, under "pp" and the name.
            var onDisk = PrefsStore.Open(folder.File(PrefsStore.FileName), rig.Log);
            // Read through a second store while the game still runs, so the value was written
            // without waiting for an exit. NaN as the fallback makes a missing key fail the
            // comparison.
            Assert.Equal(tuned, onDisk.GetFloat("ppgravity", float.NaN));
        }

        using (var rig = Launch())
        {
            Tweaks.Show();
            rig.Host.Step();
            float back = min + (max - min) * 0.37f;
            Assert.Equal(back, Tweaks.gravity!.FloatValue.Value);
            Assert.Equal(back, Tweaks.gravity.slider!.Value);
            Assert.Equal(back, BottleControl.Instance!.gravity);
            // The others were never moved: they start at their minimum.
            Assert.Equal(Tweaks.verticalSpeed!.minValue, Tweaks.verticalSpeed.FloatValue.Value);
        }
    }

    [Fact]
    public void A_value_stored_outside_the_range_comes_back_inside_it()
    {
        // The stored 1000 lies above the slider's maximum. Both the slider's value and the
        // bottle's launch speed have to take the maximum instead.
        using var rig = Launch(r => r.World.Prefs.SetFloat("ppverticalSpeed", 1000f));
        Tweaks.Show();
        var vertical = Tweaks.verticalSpeed!;
        Assert.Equal(vertical.maxValue, vertical.FloatValue.Value);
        Assert.Equal(vertical.maxValue, BottleControl.Instance!.firstKickVector.Y);
    }

    [Fact]
    public void Unopened_the_overlay_leaves_the_jump_as_the_bottle_has_it_opened_its_sliders_drive_the_first_jump()
    {
        // Only two of the five values are stored. After opening, these two show up as 30 and 2.5,
        // while the other three take their sliders' minimum.
        using var rig = Launch(r =>
        {
            r.World.Prefs.SetFloat("ppgravity", 30f);
            r.World.Prefs.SetFloat("ppspeedFlip", 2.5f);
        });
        var bottle = BottleControl.Instance!;
        var authored = (bottle.gravity, bottle.firstKickVector, bottle.speedKoeff, bottle.overshootTimeKoeff);
        // Half a second with the overlay hidden: the stored prefs alone must not change the
        // bottle.
        rig.Host.Step(30);
        Assert.False(Tweaks.IsShown);
        Assert.Equal(authored, (bottle.gravity, bottle.firstKickVector, bottle.speedKoeff, bottle.overshootTimeKoeff));

        var t = Tweaks;
        t.Show();
        Assert.True(t.IsShown);
        Assert.Equal(30f, bottle.gravity);
        Assert.Equal(new Vector3(t.horizontalSpeed!.minValue, t.verticalSpeed!.minValue, 0f), bottle.firstKickVector);
        Assert.Equal(2.5f, bottle.speedKoeff);
        Assert.Equal(t.overshootKoeff!.minValue, bottle.overshootTimeKoeff);
        Assert.Equal(1f, bottle.firstKickPower);

        t.horizontalSpeed.slider!.Value = 3.5f;
        t.verticalSpeed.slider!.Value = 12.5f;
        t.gravity!.slider!.Value = 40f;
        t.speedFlip!.slider!.Value = 3f;
        t.overshootKoeff.slider!.Value = 2f;
        Assert.Equal((40f, new Vector3(3.5f, 12.5f, 0f), 3f, 2f), (bottle.gravity, bottle.firstKickVector, bottle.speedKoeff, bottle.overshootTimeKoeff));
        // Only the first jump is tuned.
        Assert.Equal(authored.firstKickVector, bottle.secondKickVector);

        // Hidden, the tuned values stay in force; shown again, the flip sliders read the bottle.
        t.Hide();
        // Changed on the bottle behind the hidden overlay. Showing it again must take over 1.5
        // rather than push the slider's old 3 back, while gravity keeps its tuned 40.
        bottle.SetSpeedKoeff(1.5f);
        t.Show();
        Assert.Equal(1.5f, t.speedFlip.FloatValue.Value);
        Assert.Equal("1.5", t.speedFlip.value!.Text);
        Assert.Equal(40f, bottle.gravity);
    }

    [Fact]
    public void F2_shows_and_hides_the_overlay_and_a_run_can_open_it_at_start()
    {
        using (var rig = Launch())
        {
            Assert.False(Tweaks.IsShown);
            foreach (bool shown in new[] { true, false, true })
            {
                rig.Host.PressKey(Key.F2);
                // Checked straight after the key press, before any further step.
                Assert.Equal(shown, Tweaks.IsShown);
                rig.Host.Step();
            }
            Tweaks.Toggle();
            Assert.False(Tweaks.IsShown);
        }

        // The service is registered before the start, and its presence alone opens the overlay
        // without a key.
        using (var rig = Launch(r => r.World.SetService(new TuningAtStart())))
            Assert.True(Tweaks.IsShown);
    }

    [Fact]
    public void The_readout_shows_spin_tilt_and_vertical_speed()
    {
        using var rig = Launch();
        Tweaks.Show();
        var bottle = BottleControl.Instance!;
        bottle.body!.angularVelocity = new Vector3(0f, 0f, -2.5f);
        rig.Host.Step();
        var info = bottle.World.FindObjectOfType<BodyInfoUI>()!;
        var lines = info.label!.Text.Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("avZ:", lines[0]);
        // The number is parsed back and compared exactly, so the readout must not round, unlike
        // the slider labels. All three lines are compared with the body after the same step.
        Assert.Equal(bottle.body.angularVelocity.Z, float.Parse(lines[0][4..], CultureInfo.InvariantCulture));
        Assert.Equal(bottle.NormBodyAngle(), float.Parse(lines[1]["naZ:".Length..], CultureInfo.InvariantCulture));
        Assert.Equal(bottle.body.velocity.Y, float.Parse(lines[2]["vY:".Length..], CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_overlay_steps_aside_while_a_screen_is_up_over_the_game_and_comes_back_after()
    {
        using var rig = Launch();
        Tweaks.Show();
        rig.Play();
        rig.Host.Step();
        // Fetched while the overlay is visible, so the same spot can be tested once it is hidden.
        var slider = Tweaks.gravity!.slider!.GetComponent<UIRect>()!;
        Assert.Contains("JUMP TUNING", rig.UISystem.DrawList.Texts);

        // Esc in play: the pause card, whose Quit sits where the overlay's sliders are drawn.
        rig.UI.OnBackKey();
        rig.Seconds(0.5f);
        var pause = rig.Screen<PauseUI>(EScreenType.PauseScreen);
        Assert.Same(pause, rig.Top);
        var quit = pause.rootView!.Transform.Find("Card/Quit")!.GameObject.GetComponent<UIRect>()!;
        Assert.DoesNotContain("JUMP TUNING", rig.UISystem.DrawList.Texts);
        // Being drawn on top isn't enough: the press has to reach Quit itself or something inside
        // it.
        Assert.True(rig.UISystem.Raycast(quit.ScreenCenter)?.Transform.IsChildOf(quit.Transform), "the overlay takes the press on Quit");
        // Hitting nothing is fine too; a null result counts as not on the slider.
        Assert.False(rig.UISystem.Raycast(slider.ScreenCenter)?.Transform.IsChildOf(slider.Transform) ?? false, "the hidden slider still takes presses");

        rig.UI.OnBackKey();
        rig.Seconds(0.5f);
        Assert.Null(rig.Top);
        // The overlay was only set aside, so it returns without another Show.
        Assert.True(Tweaks.IsShown);
        Assert.Contains("JUMP TUNING", rig.UISystem.DrawList.Texts);
    }
}
