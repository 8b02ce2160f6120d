/*
 * Drives the AdsController singleton through scripted app pauses and resumes on a rig whose
 * real-time clock can be set by hand. Returns feeds it a script and counts the interstitials that
 * come up, so the theory pins the sixty-second limit and the switch together. The other tests
 * check the log lines, the route from the host to the controller, and the play-time counter. The
 * rig loads its scene first, because the tests reach the controller through
 * AdsController.Instance.
 */
using System.Globalization;
using Upright.Engine.Ads;
using Upright.Game.Ads;
using Xunit;

namespace Upright.Tests.Game.Ads;

public class AdsControllerTests
{
    /// <summary>
    /// Runs app pauses (P) and resumes (R) at real times since launch, for example "P100 R160",
    /// and returns how many return interstitials came up. Each one is closed before the next event.
    /// </summary>
    private static int Returns(AdSceneRig rig, string script)
    {
        var watch = AdsController.Instance!;
        int shown = 0;
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The clock is set to an absolute time, so the seconds stepped below to close an ad
            // don't distort the next time away.
            rig.World.Time.RealtimeSinceStartup = double.Parse(step[1..], CultureInfo.InvariantCulture);
            watch.CallOnApplicationPause(step[0] == 'P');
            if (rig.Ads.Showing is { Kind: AdKind.Interstitial })
            {
                shown++;
                rig.Seconds(2.1f);
                rig.Ads.Close();
                rig.Seconds(1.1f);
            }
        }
        return shown;
    }

    /// <summary>
    /// The limit is inclusive: 159 - 100 = 59 shows nothing and 160 - 100 = 60 shows one. A resume
    /// with no pause before it counts from 0, so R60 shows one. In "P10 R20 P100 R130" the last
    /// return counts from the second pause (30 s), not from the first (120 s).
    /// </summary>
    [Theory]
    [InlineData("P100 R159", true, 0)]
    [InlineData("P100 R160", true, 1)]
    [InlineData("P100 R400", true, 1)]
    [InlineData("P100 R160", false, 0)]
    [InlineData("P100 R400 P500 R900", false, 0)]
    [InlineData("R59.5", true, 0)]
    [InlineData("R60", true, 1)]
    [InlineData("P10 R20 P100 R130", true, 0)]
    [InlineData("P10 R80 P100 R170", true, 2)]
    public void A_return_after_a_minute_away_asks_for_an_interstitial_while_the_switch_is_on(string script, bool switchOn, int expected)
    {
        using var rig = new AdSceneRig(userReturnInterstitial: switchOn, loadDelay: 0.5f);
        rig.LoadScene();
        rig.Seconds(1f);
        Assert.Equal(expected, Returns(rig, script));
    }

    /// <summary>
    /// The lines are written with the switch on or off. At the first pause the stored pause time is
    /// still 0, and the resume reports the 100 that the pause left behind.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_pause_and_resume_writes_its_three_lines(bool switchOn)
    {
        using var rig = new AdSceneRig(userReturnInterstitial: switchOn);
        rig.LoadScene();
        Returns(rig, "P100 R160.5");
        var lines = rig.World.Log.Lines.ToList();
        Assert.Contains("[AdsController::OnApplicationPause] pause: True", lines);
        Assert.Contains("pauseTime: 0", lines);
        Assert.Contains("[AdsController::OnApplicationPause] realtimeSinceStartup: 100", lines);
        Assert.Contains("[AdsController::OnApplicationPause] pause: False", lines);
        Assert.Contains("pauseTime: 100", lines);
        Assert.Contains("[AdsController::OnApplicationPause] realtimeSinceStartup: 160.5", lines);
    }

    [Fact]
    public void The_app_going_to_the_background_and_back_reaches_the_watcher_through_the_world()
    {
        using var rig = new AdSceneRig();
        rig.LoadScene();
        rig.Seconds(1.05f);
        rig.World.Time.RealtimeSinceStartup = 100;
        // Goes through the host instead of calling the controller directly, so it also proves that
        // the world passes the event on. The time away is exactly the sixty seconds needed.
        rig.Host.Pause();
        rig.World.Time.RealtimeSinceStartup = 160;
        rig.Host.Resume();
        Assert.Equal(AdKind.Interstitial, rig.Ads.Showing?.Kind);
    }

    [Fact]
    public void The_play_time_counter_counts_game_time_while_switched_on()
    {
        using var rig = new AdSceneRig();
        rig.LoadScene();
        var watch = AdsController.Instance!;
        Assert.Same(watch, Upright.Game.Flow.FlowSeams.AdTimer);
        Assert.True(watch.TimerEnabled);
        float start = watch.TimeElapsed;
        rig.Seconds(2f);
        // The counter adds up frame times, hence the small tolerance.
        Assert.Equal(start + 2f, watch.TimeElapsed, 1e-3f);

        watch.StopTimer();
        rig.Seconds(3f);
        Assert.Equal(start + 2f, watch.TimeElapsed, 1e-3f);

        watch.StartTimer();
        // At half speed two stepped seconds add one second of game time, so the total goes from
        // start + 2 to start + 3. The three seconds while stopped are not caught up.
        rig.World.Time.TimeScale = 0.5f;
        rig.Seconds(2f);
        Assert.Equal(start + 3f, watch.TimeElapsed, 1e-3f);
    }
}
