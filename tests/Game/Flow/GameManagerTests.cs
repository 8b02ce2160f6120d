/*
 * Drives GameManager through whole attempts in a LoopRig and checks its states, rewards, revive
 * offers, level changes and loudspeaker sounds. A test usually starts the rig, taps to begin play,
 * ends the attempt with a crash or a finish, and then calls a manager method such as LevelRestart,
 * LevelNext or LevelRevive. Results are read from the manager, the bottle, the level builder, the
 * camera, the saved text and the log. Record collects state changes from the moment it is called,
 * so its place in a test decides which changes are seen.
 */
using R3;
using Upright.Engine.Core;
using Upright.Engine.Platform;
using Upright.Game.Bottle;
using Upright.Game.Flow;
using Upright.Tests.Game.Levels;
using Xunit;
using State = Upright.Game.Flow.GameManager.State;

namespace Upright.Tests.Game.Flow;

public class GameManagerTests
{
    private static List<GameManager.StateChange> Record(LoopRig rig)
    {
        var changes = new List<GameManager.StateChange>();
        rig.Manager.StateChangeAsObservable().Subscribe(changes.Add);
        return changes;
    }

    [Fact]
    public void The_first_frame_enters_the_main_menu_and_publishes_main_menu_twice_over()
    {
        using var rig = new LoopRig();
        // Subscribing before the start is what lets the list catch the first frame's change. It is
        // one change whose old and new states are both MainMenu.
        var changes = Record(rig);
        rig.Started();

        Assert.Equal(new[] { new GameManager.StateChange(State.MainMenu, State.MainMenu) }, changes);
        Assert.Contains("[GameManagerFSM] OnChange: MainMenu", rig.Log.Lines);
        Assert.Contains(rig.Log.Entries, e => e.Level == Upright.Engine.Diagnostics.LogLevel.Warning && e.Message == "Current time scale = 1");
        Assert.Equal(rig.Builder.LastCheckpoint.X, rig.BottlePosition.X, 3);
        Assert.Equal(BottleControl.State.Grounded, rig.Bottle.CurrentState);
    }

    public enum Moment
    {
        Menu,
        Playing,
        LevelEnded,
    }

    /// <summary>
    /// The jump counts include the tap that starts play, since that press also makes the bottle
    /// jump: one from the menu, two when pressed again in play, and still one when the press comes
    /// after the level has ended.
    /// </summary>
    [Theory]
    [InlineData(Moment.Menu, State.GamePlay, 1)]
    [InlineData(Moment.Playing, State.GamePlay, 2)]
    [InlineData(Moment.LevelEnded, State.GameFinish, 1)]
    public void A_backdrop_press_starts_play_only_from_the_menu(Moment moment, State after, int jumps)
    {
        using var rig = new LoopRig().Started();
        if (moment != Moment.Menu)
            rig.Tap();
        if (moment == Moment.LevelEnded)
            rig.GamePlay.FinishLevel();
        var changes = Record(rig);

        rig.Tap();

        Assert.Equal(after, rig.Manager.CurrentState);
        Assert.Equal(jumps, rig.Bottle.jumps);
        // The menu row is left out because there the press itself changes the state.
        if (moment != Moment.Menu)
            Assert.Empty(changes);
    }

    /// <summary>
    /// The rows bracket each step: 75 gems up to level 4, 150 from 5, 225 from 30, and 300 from 60
    /// with no further rise.
    /// </summary>
    [Theory]
    [InlineData(0, 75)]
    [InlineData(4, 75)]
    [InlineData(5, 150)]
    [InlineData(29, 150)]
    [InlineData(30, 225)]
    [InlineData(59, 225)]
    [InlineData(60, 300)]
    [InlineData(250, 300)]
    public void Gems_reward_steps_up_with_the_level(int level, int reward)
    {
        using var rig = new LoopRig().Started();
        rig.Data.CurrentLevel = level;
        Assert.Equal(reward, rig.Manager.GemsReward);
    }

    /// <summary>
    /// Two landings are too few and three are enough, if the level settings enable revives. After a
    /// revive has been used, even nine landings bring no second offer.
    /// </summary>
    [Theory]
    [InlineData(2, true, false, false)]
    [InlineData(3, true, false, true)]
    [InlineData(7, true, false, true)]
    [InlineData(3, false, false, false)]
    [InlineData(3, true, true, false)]
    [InlineData(9, true, true, false)]
    public void A_revive_is_offered_after_three_landings_once_per_attempt(int landings, bool enabled, bool afterRevive, bool offered)
    {
        using var rig = new LoopRig(0, new LevelContent(settings: $"\"reviveEnabled\": {(enabled ? "true" : "false")}")).Started();
        rig.Tap();
        if (afterRevive)
        {
            // Four landings would earn an offer by themselves, so the refusal in the second crash
            // comes from the revive already spent and not from a low count.
            rig.Land(4);
            rig.Crash();
            rig.Manager.LevelRevive();
            Assert.Equal(State.GamePlay, rig.Manager.CurrentState);
        }
        rig.Land(landings);
        rig.Crash();

        Assert.Equal(State.GameFinish, rig.Manager.CurrentState);
        Assert.Equal(offered, rig.Manager.NeedRevive);
    }

    [Fact]
    public void Landings_count_from_the_last_placement()
    {
        using var rig = new LoopRig().Started();
        rig.Tap();
        rig.Land(5);
        rig.Crash();
        // The restart places the bottle again and clears its five landings. The next attempt
        // crashes with none, so no revive is offered although the earlier attempt had passed
        // three.
        rig.Manager.LevelRestart();
        Assert.Equal(0, rig.Bottle.TotalLanded);
        rig.Tap();
        rig.Crash();
        Assert.False(rig.Manager.NeedRevive);
        Assert.False(rig.Manager.ReviveUsed);
    }

    /// <summary>
    /// With five entries the last index is 4, so 3 moves to 4 and 4 stays. A level already past the
    /// end, such as 12, is kept and not pulled back to 4.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    [InlineData(12, 12)]
    public void Level_next_stops_at_the_last_catalogue_entry(int level, int next)
    {
        using var rig = new LoopRig(level).Started();
        Assert.Equal(5, rig.Builder.RandomLevelsCount);
        rig.Tap();
        rig.GamePlay.FinishLevel();

        rig.Manager.LevelNext();

        Assert.Equal(next, rig.Data.CurrentLevel);
        // The trailing comma stops a longer number from matching: without it, level 4 would also
        // be found in 42.
        Assert.Contains($"\"CurrentLevel\":{next},", rig.World.Prefs.GetString("GameData_save_v001", ""));
        Assert.Equal(State.MainMenu, rig.Manager.CurrentState);
        Assert.False(rig.Manager.ReviveUsed);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    public void Decrease_level_never_goes_below_zero(int level, int previous)
    {
        using var rig = new LoopRig(level).Started();
        rig.Manager.DecreaseLevel();
        Assert.Equal(previous, rig.Data.CurrentLevel);
        Assert.Contains($"\"CurrentLevel\":{previous},", rig.World.Prefs.GetString("GameData_save_v001", ""));
    }

    /// <summary>
    /// The setter stores the given number for the session, but the saved total grows by one
    /// whatever is written: with 40 the session reads 40 and the total goes from 10 to 11.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(40)]
    public void Writing_the_session_count_adds_one_saved_game(int written)
    {
        using var rig = new LoopRig().Started();
        rig.Data.GamesPlayed = 10;

        rig.Manager.SessionGamesPlayed = written;

        Assert.Equal(written, rig.Manager.SessionGamesPlayed);
        Assert.Equal(11, rig.Data.GamesPlayed);
        Assert.Contains("\"GamesPlayed\":11,", rig.World.Prefs.GetString("GameData_save_v001", ""));
    }

    [Fact]
    public void Restart_puts_the_bottle_back_at_the_start_of_the_same_level_in_the_menu()
    {
        using var rig = new LoopRig(1).Started();
        var start = rig.Builder.LastCheckpoint;
        rig.Tap();
        // Ninety steps are a second and a half of play, giving the bottle and camera time to move
        // so that the position checks have something to undo.
        rig.Host.Step(90);
        rig.Crash();

        rig.Manager.LevelRestart();

        Assert.Equal(State.MainMenu, rig.Manager.CurrentState);
        Assert.Equal(1, rig.Data.CurrentLevel);
        Assert.Equal(start, rig.Builder.LastCheckpoint);
        Assert.Equal(start.X, rig.BottlePosition.X, 3);
        Assert.Equal(BottleControl.State.Grounded, rig.Bottle.CurrentState);
        Assert.Equal(start.X, rig.Camera.Transform.Position.X, 3);
    }

    [Fact]
    public void Revive_resumes_play_at_the_checkpoint_behind_the_bottle_without_a_jump()
    {
        // Level 2 is r0 then r1: r1's spawn point is behind a bottle that crashed near its end.
        using var rig = new LoopRig(2).Started();
        rig.Tap();
        var r1 = rig.Builder.Rooms[2];
        // The name check guards the index: if the level were put together differently, the test
        // would stop here instead of measuring against the wrong room.
        Assert.Equal("r1", r1.Name);
        var crashAt = r1.SpawnPointPos + new System.Numerics.Vector3(3, 0, 0);
        // Places the bottle three units past r1's spawn point directly, so the crash position does
        // not depend on simulated jumps.
        rig.Bottle.ReviveAtPosition(crashAt);
        rig.Crash();
        var changes = Record(rig);

        rig.Manager.LevelRevive();

        Assert.True(rig.Manager.ReviveUsed);
        // The revive goes straight from GameFinish to GamePlay; a pass through the main menu would
        // add a change here.
        Assert.Equal(new[] { new GameManager.StateChange(State.GameFinish, State.GamePlay) }, changes);
        Assert.Equal(GamePlayControl.State.Run, rig.GamePlay.CurrentState);
        Assert.Equal(rig.Builder.Rooms[2].SpawnPointPos, rig.Builder.LastCheckpoint);
        Assert.Equal(rig.Builder.LastCheckpoint.X, rig.BottlePosition.X, 3);
        // The tap that began the attempt had made the bottle jump, so zero shows that the count
        // was cleared and that resuming added no jump.
        Assert.Equal(0, rig.Bottle.jumps);
        Assert.False(rig.Bottle.IsInAir);
        Assert.Equal(rig.Builder.LastCheckpoint.X, rig.Camera.Transform.Position.X, 3);
    }

    [Fact]
    public void Play_starts_the_ad_timer_and_sends_the_title_away_and_the_level_end_stops_the_timer()
    {
        using var rig = new LoopRig();
        // The log has to be installed before the start, because the first Show call is made while
        // the rig starts.
        var seams = SeamLog.Install(rig.World);
        rig.Started();
        Assert.Equal(new[] { "Show" }, seams.Calls);

        rig.Tap();
        Assert.Equal(new[] { "Show", "StartTimer", "Hide" }, seams.Calls);
        Assert.Contains("GamePlay_Enter...", rig.Log.Lines);

        rig.Crash();
        Assert.Equal(new[] { "Show", "StartTimer", "Hide", "StopTimer" }, seams.Calls);

        rig.Manager.LevelRestart();
        // The restart builds the level, and the menu builds it once more.
        Assert.Equal(new[] { "Show", "StartTimer", "Hide", "StopTimer", "Show", "Show" }, seams.Calls);
    }

    /// <summary>
    /// The rest is measured in scaled time. At half speed, 10.1 real seconds give only 5.05 of game
    /// time and stay silent, while 20.2 give 10.1 and let the sound play.
    /// </summary>
    [Theory]
    [InlineData(1f, 9.8f, false)]
    [InlineData(1f, 10.1f, true)]
    [InlineData(0.5f, 10.1f, false)]
    [InlineData(0.5f, 20.2f, true)]
    public void Loudspeakers_rest_ten_seconds_of_game_time_between_sounds(float timeScale, float realSeconds, bool playsAgain)
    {
        using var rig = new LoopRig().Started();
        rig.Backend.Started.Clear();

        rig.Manager.PlayLoudspeaker();
        rig.Manager.PlayLoudspeaker();
        Assert.Single(rig.Backend.Started);
        Assert.StartsWith("loudspeaker_0", rig.Backend.Started[0]);

        rig.World.Time.TimeScale = timeScale;
        // The world advances at 60 steps a second, so 9.8 seconds become 588 steps.
        rig.Host.Step((int)MathF.Round(realSeconds * 60f));
        rig.Manager.PlayLoudspeaker();

        Assert.Equal(playsAgain ? 2 : 1, rig.Backend.Started.Count);
    }

    [Fact]
    public void Loudspeakers_pick_among_their_sounds()
    {
        using var rig = new LoopRig().Started();
        rig.Backend.Started.Clear();
        for (int i = 0; i < 20; i++)
        {
            rig.Manager.PlayLoudspeaker();
            // 601 steps at normal speed are just over the ten-second rest, so each of the 20 calls
            // plays.
            rig.Host.Step(601);
        }
        Assert.Equal(20, rig.Backend.Started.Count);
        // Distinct and Order drop the sequence of picks, leaving only the check that both sounds
        // turn up and no other.
        Assert.Equal(new[] { "loudspeaker_01", "loudspeaker_02" }, rig.Backend.Started.Distinct().Order());
    }
}
