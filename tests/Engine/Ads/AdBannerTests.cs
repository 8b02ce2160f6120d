/*
 * Checks the banner from its slot on the screen to its life in the ad service. The theory calls
 * the pure layout function directly. The other tests drive an AdRig, whose simulated clock moves
 * only when Seconds is called, so a banner asked for is absent until the load delay of 1 s has
 * been stepped through. Waits of 1.05 s are there to get just past that delay.
 */
using Upright.Engine.Ads;
using Xunit;

namespace Upright.Tests.Engine.Ads;

public class AdBannerTests
{
    /// <summary>
    /// The smart rows fit a height set by the window's height (90 at 721 and above, 50 at 720, 32
    /// at 400) and capped at a sixth of the width: 320 / 6 gives 53, 400 / 6 gives 66, and 180 / 6
    /// = 30 is raised to 32. Standard is 320 x 50, centred at (540 - 320) / 2 = 110 and narrowed to
    /// a smaller window. Adaptive scales 50/320 of the width, so 540 gives 84, kept between 50 and
    /// 90.
    /// </summary>
    [Theory]
    [InlineData(BannerKind.Smart, 540, 960, 0, 870, 540, 90)]
    [InlineData(BannerKind.Smart, 400, 720, 0, 670, 400, 50)]
    [InlineData(BannerKind.Smart, 1280, 721, 0, 631, 1280, 90)]
    [InlineData(BannerKind.Smart, 320, 400, 0, 368, 320, 32)]
    [InlineData(BannerKind.Smart, 320, 900, 0, 847, 320, 53)]
    [InlineData(BannerKind.Smart, 400, 960, 0, 894, 400, 66)]
    [InlineData(BannerKind.Smart, 180, 900, 0, 868, 180, 32)]
    [InlineData(BannerKind.Standard, 540, 960, 110, 910, 320, 50)]
    [InlineData(BannerKind.Standard, 300, 500, 0, 450, 300, 50)]
    [InlineData(BannerKind.Adaptive, 540, 960, 0, 876, 540, 84)]
    [InlineData(BannerKind.Adaptive, 1280, 960, 0, 870, 1280, 90)]
    [InlineData(BannerKind.Adaptive, 240, 960, 0, 910, 240, 50)]
    public void Banner_slots_follow_the_window(BannerKind kind, int w, int h, float x, float y, float width, float height)
    {
        var r = AdLayout.Banner(BannerPosition.Bottom, kind, w, h);
        Assert.Equal(new AdRect(x, y, width, height), r);
        var top = AdLayout.Banner(BannerPosition.Top, kind, w, h);
        Assert.Equal(0f, top.Y);
        Assert.Equal(height, top.Height);
    }

    [Fact]
    public void A_banner_goes_up_once_loaded_and_the_layout_can_read_its_height()
    {
        using var rig = new AdRig();
        rig.Ads.Initialise();
        rig.Ads.ShowBanner(BannerPosition.Bottom, BannerKind.Smart);
        Assert.Null(rig.Ads.Banner);
        Assert.Equal(0, rig.Ads.BannerHeightPixels);

        rig.Seconds(1.05f);
        Assert.NotNull(rig.Ads.Banner);
        Assert.Equal(90, rig.Ads.BannerHeightPixels);
        Assert.True(rig.World.Log.Contains("[Ads] banner shown: Neon bottle (smart, bottom, 540x90, non-personalised)"));

        // No frame is stepped between the resize and the reads, so the slot has to follow the
        // window at once. At 700 high the smart banner is 50, which puts its top at 650.
        rig.World.Screen.SetSize(400, 700);
        Assert.Equal(50, rig.Ads.BannerHeightPixels);
        Assert.Equal(new AdRect(0, 650, 400, 50), rig.Ads.BannerRect);
    }

    [Fact]
    public void Asking_for_the_banner_again_keeps_one_banner_and_one_request()
    {
        using var rig = new AdRig();
        rig.Ads.Initialise();
        rig.Ads.ShowBanner(BannerPosition.Bottom, BannerKind.Smart);
        rig.Seconds(1.05f);
        var banner = rig.Ads.Banner;
        rig.Ads.ShowBanner(BannerPosition.Bottom, BannerKind.Smart);
        // The later call wins on place and kind, but it moves the banner already up instead of
        // loading another.
        rig.Ads.ShowBanner(BannerPosition.Top, BannerKind.Standard);
        rig.Seconds(2f);

        Assert.Same(banner, rig.Ads.Banner);
        Assert.Equal(1, rig.Lines("[Ads] banner request"));
        Assert.Equal(1, rig.Lines("[Ads] banner shown"));
        Assert.Equal(BannerPosition.Top, banner!.Position);
        Assert.Equal(new AdRect(110, 0, 320, 50), rig.Ads.BannerRect);
    }

    [Fact]
    public void A_hidden_banner_leaves_no_room_and_comes_back_when_asked()
    {
        using var rig = new AdRig();
        rig.Ads.Initialise();
        rig.Ads.ShowBanner(BannerPosition.Bottom, BannerKind.Smart);
        rig.Seconds(1.05f);
        rig.Ads.HideBanner();
        Assert.Null(rig.Ads.Banner);
        Assert.Equal(0, rig.Ads.BannerHeightPixels);
        // Five seconds is longer than the load delay and the retry delay (4 s), so a request still
        // running after the hide would show up here.
        rig.Seconds(5f);
        Assert.Null(rig.Ads.Banner);

        rig.Ads.ShowBanner(BannerPosition.Bottom, BannerKind.Smart);
        rig.Seconds(1.05f);
        Assert.Equal(90, rig.Ads.BannerHeightPixels);
    }

    [Fact]
    public void The_banner_refreshes_its_creative_without_going_blank()
    {
        using var rig = new AdRig(s => s.bannerRefreshInterval = 10f);
        rig.Ads.Initialise();
        rig.Ads.ShowBanner(BannerPosition.Bottom, BannerKind.Smart);
        rig.Seconds(1.05f);
        var banner = rig.Ads.Banner!;
        Assert.Equal("Neon bottle", banner.Creative.title);

        // The next one is asked for after 10 s and arrives a load delay later; the first stays up meanwhile.
        rig.Seconds(10.5f);
        Assert.Same(banner, rig.Ads.Banner);
        Assert.Equal("Neon bottle", banner.Creative.title);
        rig.Seconds(0.6f);
        Assert.Same(banner, rig.Ads.Banner);
        // "VIP camera" comes second in the rig's list but is not for banners, so the turn passes
        // to "New rooms". The banner object stays the same and only its creative changes.
        Assert.Equal("New rooms", banner.Creative.title);
        Assert.Equal(2, rig.Lines("[Ads] banner request"));
    }

    [Fact]
    public void An_unfilled_banner_request_is_tried_again_later()
    {
        var rig = new AdRig(s => s.fillRate = 0f);
        using (rig)
        {
            rig.Ads.Initialise();
            rig.Ads.ShowBanner(BannerPosition.Bottom, BannerKind.Smart);
            rig.Seconds(1.05f);
            Assert.Null(rig.Ads.Banner);
            rig.Ads.Settings.fillRate = 1f;
            // About 7 s have now passed. With a load delay of 1 s and a retry delay of 4 s, that
            // leaves time for a second request but not for a third.
            rig.Seconds(6f);
            // Settings are taken up at initialise: the retries go on finding nothing.
            Assert.Null(rig.Ads.Banner);
            Assert.Equal(2, rig.Lines("[Ads] banner request"));
        }
    }
}
