/*
 * Each test starts a game in its own ScreensRig and reads the FirstLevelHint component found on
 * the play HUD. Landing is what retires the hint; a crash followed by a wait and a tap leads to
 * another attempt, where the tests check whether the hint returns.
 */
using Upright.Game.UI;
using Xunit;

namespace Upright.Tests.Game.UI;

/// <summary>The first level teaches its rule once: shown in play until the first landing, then never again.</summary>
public class FirstLevelHintTests
{
    private static FirstLevelHint Hint(ScreensRig rig) => rig.UI.GamePlayHUD!.GetComponent<FirstLevelHint>()!;

    [Fact]
    public void The_hint_shows_in_play_until_the_first_landing_and_never_comes_back()
    {
        using var rig = new ScreensRig(level: 0).Started();
        rig.Play();
        var hint = Hint(rig);
        rig.Seconds(0.5f);
        Assert.True(hint.IsShown);
        Assert.Equal(1f, hint.group!.Alpha);

        rig.Land(1);
        rig.Seconds(1f);
        Assert.False(hint.IsShown);
        Assert.True(hint.Learned);

        // The next attempt at the same level plays without it.
        rig.Crash();
        // The level end ignores taps at first, so this wait has to come before the tap that leaves
        // it.
        rig.Seconds(0.6f);
        rig.Tap();
        rig.Host.Step();
        rig.Play();
        rig.Seconds(0.5f);
        Assert.False(hint.IsShown);
    }

    [Fact]
    public void A_crash_before_the_first_landing_keeps_the_hint_for_the_retry()
    {
        using var rig = new ScreensRig(level: 0).Started();
        rig.Play();
        rig.Seconds(0.5f);
        rig.Crash();
        // Learned must still be false after a crash, since only a landing counts as having
        // understood the rule.
        Assert.False(Hint(rig).Learned);
        rig.Seconds(0.6f);
        rig.Tap();
        rig.Host.Step();

        rig.Play();
        rig.Seconds(0.5f);
        Assert.True(Hint(rig).IsShown);
    }

    [Fact]
    public void Other_levels_play_without_the_hint()
    {
        using var rig = new ScreensRig(level: 1).Started();
        rig.Play();
        rig.Seconds(0.5f);
        Assert.False(Hint(rig).IsShown);
    }
}
