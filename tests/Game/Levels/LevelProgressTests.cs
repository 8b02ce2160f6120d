using Upright.Engine.Core;
using Upright.Game.Levels;
using Upright.Tests.Game.Flow;
using Xunit;

namespace Upright.Tests.Game.Levels;

public class LevelProgressTests
{
    [Theory]
    // Level 0: the bottle starts at x = 6, the level's room ends at 16.
    [InlineData(0, 10f, 5f, 0.5f)]
    [InlineData(0, 10f, 12f, 1f)]
    [InlineData(0, 10f, -3f, 0f)]
    [InlineData(0, 10f, 0f, 0f)]
    // Level 1: the finish room appended after the level's room counts too (6 to 22).
    [InlineData(1, 16f, 8f, 0.5f)]
    // Level 3: three rooms and a finish room, 6 to 38.
    [InlineData(3, 32f, 8f, 0.25f)]
    public void Progress_is_the_travelled_share_of_the_level(int level, float required, float travelled, float fraction)
    {
        using var rig = new LoopRig(level).Started();
        var progress = new LevelProgressControl();
        progress.Init();
        Assert.Equal(level, progress.CurrentLevel);
        Assert.Equal(required, progress.DistanceRequired, 3);
        Assert.Equal(0f, progress.CurrentProgressNormalized);

        progress.UpdateDistance(travelled);

        Assert.Equal(fraction, progress.CurrentProgressNormalized, 4);
    }

    [Fact]
    public void Progress_without_a_built_level_stays_at_zero()
    {
        var progress = new LevelProgressControl();
        progress.UpdateDistance(5f);
        Assert.Equal(0f, progress.CurrentProgressNormalized);
        progress.UpdateDistance(float.NaN);
        Assert.Equal(0f, progress.CurrentProgressNormalized);
    }

    [Theory]
    [InlineData(0, "1", "2")]
    [InlineData(41, "42", "43")]
    public void The_display_names_the_level_in_play_and_the_next_one_and_fills_with_the_progress(int level, string a, string b)
    {
        using var rig = new LoopRig(level).Started();
        rig.Tap();
        var display = rig.World.CreateObject("Progress").AddComponent<LevelProgressUI>();
        rig.Host.Step();
        Assert.Equal(a, display.LabelA);
        Assert.Equal(b, display.LabelB);

        var progress = rig.GamePlay.ProgressControl!;
        // The bottle three quarters of the way along; its status moves the record, the record the bar.
        rig.Bottle.ReviveAtPosition(rig.Builder.LastCheckpoint + new System.Numerics.Vector3(progress.DistanceRequired * 0.75f, 0, 0));
        rig.Host.Step();
        Assert.Equal(progress.CurrentProgressNormalized, display.FillAmount);
        Assert.InRange(display.FillAmount, 0.7f, 0.8f);
    }
}
