using Upright.Engine.Core;
using Upright.Game.Flow;
using Xunit;
using State = Upright.Game.Flow.GameManager.State;

namespace Upright.Tests.Game.Flow;

/// <summary>Named like the screen manager, which the stand-in gives way to.</summary>
public sealed class UIManager : Component
{
}

public class LoopWithoutScreensTests
{
    /// <summary>
    /// A win pays 75 gems and moves the save to level 1; a loss pays nothing and stays at level 0.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 75)]
    [InlineData(false, 0, 0)]
    public void A_press_after_the_level_end_goes_on_to_the_next_level_or_a_retry(bool won, int levelAfter, int gems)
    {
        using var rig = new LoopRig().Started();
        rig.Data.Gems = 0;
        rig.Tap();
        if (won)
            rig.GamePlay.FinishLevel();
        else
            rig.Crash();
        Assert.Equal(State.GameFinish, rig.Manager.CurrentState);

        // Presses right at the end are still meant for the bottle.
        rig.Tap();
        Assert.Equal(State.GameFinish, rig.Manager.CurrentState);

        rig.Host.Step(30);
        // The reward is in place before any press goes on, and the same check after the press
        // shows that going on does not pay it again.
        Assert.Equal(gems, rig.Data.Gems);
        Assert.Equal(1, rig.Manager.SessionGamesPlayed);
        rig.Tap();

        // The press that ends the level end does not also start the next game.
        Assert.Equal(State.MainMenu, rig.Manager.CurrentState);
        Assert.Equal(levelAfter, rig.Data.CurrentLevel);
        Assert.Equal(gems, rig.Data.Gems);
        Assert.Equal(0, rig.Bottle.jumps);

        rig.Tap();
        Assert.Equal(State.GamePlay, rig.Manager.CurrentState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_win_and_a_crash_together_count_as_a_loss_whichever_came_first(bool finishFirst)
    {
        using var rig = new LoopRig().Started();
        rig.Data.Gems = 0;
        rig.Tap();
        // No frame runs between the two calls, so the result must still be open when the second
        // one arrives. Gems and level both at 0 show that the win was not paid in either order.
        if (finishFirst)
        {
            rig.GamePlay.FinishLevel();
            rig.Crash();
        }
        else
        {
            rig.Crash();
            rig.GamePlay.FinishLevel();
        }
        rig.Host.Step(40);
        rig.Tap();
        Assert.Equal(0, rig.Data.Gems);
        Assert.Equal(0, rig.Data.CurrentLevel);
        Assert.Equal(State.MainMenu, rig.Manager.CurrentState);
    }

    [Fact]
    public void A_press_held_across_frames_goes_on_at_its_release_and_starts_nothing()
    {
        using var rig = new LoopRig().Started();
        rig.Tap();
        rig.Crash();
        rig.Host.Step(40);

        // Begun after the level end, so this press counts, but only its release goes on. Ending in
        // MainMenu, not GamePlay, shows that the release does not start a game as well.
        rig.Host.PointerDown(rig.Host.ScreenCentre);
        rig.Host.Step(5);
        Assert.Equal(State.GameFinish, rig.Manager.CurrentState);
        rig.Host.PointerUp(rig.Host.ScreenCentre);
        rig.Host.Step(2);

        Assert.Equal(State.MainMenu, rig.Manager.CurrentState);
    }

    [Fact]
    public void A_press_begun_before_the_level_end_does_not_go_on()
    {
        using var rig = new LoopRig().Started();
        rig.Tap();
        // Begun during play and released after the end: the wait is long enough for a new press to
        // count, but not this one.
        rig.Host.PointerDown(rig.Host.ScreenCentre);
        rig.Host.Step();
        rig.Crash();
        rig.Host.Step(40);
        rig.Host.PointerUp(rig.Host.ScreenCentre);
        rig.Host.Step();
        Assert.Equal(State.GameFinish, rig.Manager.CurrentState);
    }

    [Fact]
    public void It_stays_idle_beside_a_screen_manager()
    {
        using var rig = new LoopRig();
        // Added before Started, so the screen manager is present when the first frame runs.
        rig.World.CreateObject("Screens").AddComponent<UIManager>();
        rig.Started();
        Assert.False(rig.World.FindObjectOfType<LoopWithoutScreens>()!.IsActing);
        rig.Tap();
        rig.GamePlay.FinishLevel();
        rig.Host.Step(40);
        rig.Tap();
        Assert.Equal(State.GameFinish, rig.Manager.CurrentState);
        Assert.Equal(0, rig.Data.CurrentLevel);
    }
}
