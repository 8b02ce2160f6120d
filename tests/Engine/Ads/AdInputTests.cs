/*
 * Checks who gets a pointer event, the ads or the game beneath them. GameInput stands in the world
 * and counts what is left in the input once the ads have taken theirs, so a count of (0, 0) means
 * the ads kept everything. A press and its release belong together: whoever got the press also
 * gets the release, wherever it ends and even if the ad has closed meanwhile. The last test checks
 * the consuming of events in a bare world without ads.
 */
using System.Numerics;
using Upright.Engine.Ads;
using Upright.Engine.Core;
using Xunit;

namespace Upright.Tests.Engine.Ads;

public class AdInputTests
{
    /// <summary>Stands for the game: counts the presses that reach it.</summary>
    private sealed class GameInput : Component
    {
        /// <summary>
        /// Presses and releases are counted apart, so a release that slips through without its
        /// press shows up as (0, 1).
        /// </summary>
        public int downs;
        public int ups;

        protected override void Update()
        {
            foreach (var e in Input.PointerEvents)
            {
                if (e.Kind == PointerEventKind.Down)
                    downs++;
                else if (e.Kind == PointerEventKind.Up)
                    ups++;
            }
        }
    }

    /// <summary>
    /// Gives back a rig whose ads are loaded, with the given ad already up, or none for null. The
    /// caller has to dispose the rig.
    /// </summary>
    private static (AdRig rig, GameInput game) Setup(AdKind? showing = null)
    {
        var rig = new AdRig();
        rig.Ready();
        var game = rig.World.CreateObject("Game").AddComponent<GameInput>();
        if (showing == AdKind.Interstitial)
            rig.Ads.ShowInterstitial();
        else if (showing == AdKind.RewardedVideo)
            rig.Ads.ShowRewardedVideo((_, _) => { });
        return (rig, game);
    }

    [Theory]
    [InlineData(AdKind.Interstitial)]
    [InlineData(AdKind.RewardedVideo)]
    public void A_tap_on_the_close_button_closes_the_ad_and_does_not_reach_the_game(AdKind kind)
    {
        var (rig, game) = Setup(kind);
        using (rig)
        {
            // Both kinds can be closed 2 s after they open, so 2.1 s is just past the wait; the
            // video still has almost 3 s to play.
            rig.Seconds(2.1f);
            rig.TapCloseButton();
            Assert.Null(rig.Ads.Showing);
            Assert.Equal((0, 0), (game.downs, game.ups));

            // This tap shows that the game's counter works, so the zeros above are the ad's doing.
            // It also shows that input is handed back after the close.
            rig.Tap(rig.Host.ScreenCentre);
            Assert.Equal((1, 1), (game.downs, game.ups));
        }
    }

    [Theory]
    [InlineData(AdKind.Interstitial)]
    [InlineData(AdKind.RewardedVideo)]
    public void While_an_ad_is_up_no_tap_reaches_the_game(AdKind kind)
    {
        var (rig, game) = Setup(kind);
        using (rig)
        {
            // Early on the close button, and anywhere else at any time.
            rig.TapCloseButton();
            Assert.NotNull(rig.Ads.Showing);
            // The early tap is noticed and refused, not ignored, and it still does not fall
            // through to the game.
            Assert.True(rig.World.Log.Contains("close tapped before it can close"));
            rig.Seconds(2.1f);
            rig.Tap(rig.Host.ScreenCentre);
            rig.Tap(new Vector2(5, 5));
            Assert.NotNull(rig.Ads.Showing);
            Assert.Equal((0, 0), (game.downs, game.ups));
        }
    }

    [Fact]
    public void A_press_that_leaves_the_close_button_before_release_does_not_close()
    {
        var (rig, game) = Setup(AdKind.Interstitial);
        using (rig)
        {
            rig.Seconds(2.1f);
            var button = rig.Ads.CloseButton!.Value;
            rig.Host.PointerDown(button.Centre);
            rig.Host.Step();
            // Closing takes both press and release on the button; here the release is in the
            // middle of the screen.
            rig.Host.PointerUp(rig.Host.ScreenCentre);
            rig.Host.Step();
            Assert.NotNull(rig.Ads.Showing);

            // The release of a press begun on the ad is the ad's even after it closes.
            rig.Host.PointerDown(button.Centre);
            rig.Host.Step();
            // Closes the ad directly while the pointer is still down, so the release below comes
            // when no ad is up.
            Assert.True(rig.Ads.TapCloseAt(button.Centre));
            rig.Host.PointerUp(button.Centre);
            rig.Host.Step();
            Assert.Null(rig.Ads.Showing);
            Assert.Equal((0, 0), (game.downs, game.ups));
        }
    }

    [Fact]
    public void The_close_button_takes_taps_a_little_outside_its_edge_but_not_far_away()
    {
        var (rig, _) = Setup(AdKind.Interstitial);
        using (rig)
        {
            rig.Seconds(2.1f);
            var button = rig.Ads.CloseButton!.Value;
            // The miss has to be tried first, because the hit closes the ad. For the hit to count,
            // the hit radius must reach at least 3 pixels beyond the drawn one.
            Assert.False(rig.Ads.TapCloseAt(button.Centre + new Vector2(button.HitRadius + 2, 0)));
            Assert.True(rig.Ads.TapCloseAt(button.Centre + new Vector2(button.Radius + 3, 0)));
        }
    }

    [Fact]
    public void Taps_on_the_banner_stay_with_the_banner_and_others_reach_the_game()
    {
        var (rig, game) = Setup();
        using (rig)
        {
            rig.Ads.ShowBanner(BannerPosition.Bottom, BannerKind.Smart);
            rig.Seconds(1.05f);
            var banner = rig.Ads.BannerRect!.Value;

            rig.Tap(banner.Centre);
            Assert.Equal((0, 0), (game.downs, game.ups));
            Assert.True(rig.World.Log.Contains("[Ads] banner tapped: Neon bottle"));

            // Y grows downwards, so this point is 2 pixels above the top edge of the banner.
            rig.Tap(new Vector2(banner.Centre.X, banner.Y - 2));
            Assert.Equal((1, 1), (game.downs, game.ups));

            // A press begun on the game keeps its release, wherever it ends.
            rig.Host.PointerDown(rig.Host.ScreenCentre);
            rig.Host.Step();
            rig.Host.PointerUp(banner.Centre);
            rig.Host.Step();
            // Both counts go up by one although the release was over the banner; taking it there
            // would leave the game with a press that never ends.
            Assert.Equal((2, 2), (game.downs, game.ups));
        }
    }

    [Fact]
    public void Consuming_pointer_events_takes_only_those_matched_and_keeps_the_order()
    {
        var world = new World();
        var input = world.Input;
        input.PointerDown(new Vector2(1, 1));
        input.PointerUp(new Vector2(2, 2));
        input.PointerDown(new Vector2(3, 3));
        input.PointerUp(new Vector2(4, 4));
        var seen = new List<Vector2>();
        // The ad slot runs before the UI slot within a frame, so the second handler sees only what
        // the first one left.
        world.AddPhaseHandler(FrameSlot.AdInput, () =>
            input.ConsumePointerEvents(e =>
            {
                seen.Add(e.Position);
                return e.Position.X is 2 or 3;
            }));
        // Stays null if the UI handler does not run, which would fail the comparison below.
        List<Vector2>? left = null;
        world.AddPhaseHandler(FrameSlot.UIInput, () => left = input.PointerEvents.Select(e => e.Position).ToList());
        world.Frame(0.01f);

        Assert.Equal(new[] { new Vector2(1, 1), new Vector2(2, 2), new Vector2(3, 3), new Vector2(4, 4) }, seen);
        Assert.Equal(new[] { new Vector2(1, 1), new Vector2(4, 4) }, left);
        // The press at (1, 1) was not taken, so the frame still counts as having one. Consuming
        // without a filter then takes the two remaining events, and the flag goes with them.
        Assert.True(input.PointerDownThisFrame);
        Assert.Equal(2, input.ConsumePointerEvents());
        Assert.False(input.PointerDownThisFrame);
    }
}
