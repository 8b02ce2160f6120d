/*
 * Compares the views drawn from the UI templates with what the ad service says is on screen. The
 * service decides which ad is up, where it goes and where taps close it; the overlay builds an
 * AdView for it and fills in texts, countdown and progress. The two are linked by frames, so the
 * tests step the world after a change before they look at the overlay. The template failure test
 * shows the service working on when there is no view.
 */
using System.Numerics;
using Upright.Engine.Ads;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.UI;
using Upright.Tests.Engine.Content;
using Xunit;

namespace Upright.Tests.Engine.Ads;

/// <summary>The house ads as the shipped UI templates draw them, seen headless.</summary>
public class AdOverlayTests
{
    /// <summary>
    /// Static, so the content library is set up once and shared by the tests; the rigs built here
    /// must not change it.
    /// </summary>
    private static readonly ContentLibrary Shipped = new(ContentLibrary.FindRoot());

    private static AdRig Rig(int width = 540, int height = 960) =>
        new AdRig(content: Shipped, width: width, height: height).Ready();

    /// <summary>
    /// Hidden texts are left out, so a test that a text is not there means that the player cannot
    /// see it, even if the template holds it.
    /// </summary>
    private static IEnumerable<string> Texts(AdView view) =>
        view.GetComponentsInChildren<UIText>().Where(t => t.IsActiveAndEnabled).Select(t => t.Text);

    /// <summary>
    /// Fails with a null reference if the component's object has no UIRect.
    /// </summary>
    private static Vector2 Centre(Component c) => c.GetComponent<UIRect>()!.ScreenCenter;

    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1600, 900 }, { 360, 640 }, { 900, 900 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Each_ad_stands_where_its_layout_puts_it_and_its_close_button_where_taps_close_it(int width, int height)
    {
        using var rig = Rig(width, height);
        rig.Ads.ShowBanner(BannerPosition.Bottom, BannerKind.Smart);
        rig.Seconds(1.1f);
        var banner = rig.Ads.Overlay!.Banner!;
        var strip = banner.frame!.ScreenRect;
        var expected = rig.Ads.BannerRect!.Value;
        // The layout's slot is in whole pixels while the drawn strip comes from a scaled template,
        // hence the tolerance of 0.6 pixels on each number.
        Assert.Equal(new Vector4(expected.X, expected.Y, expected.Width, expected.Height), new Vector4(strip.X, strip.Y, strip.Width, strip.Height), new Near(0.6f));

        foreach (var kind in new[] { AdKind.Interstitial, AdKind.RewardedVideo })
        {
            if (kind == AdKind.Interstitial)
                rig.Ads.ShowInterstitial();
            else
                rig.Ads.ShowRewardedVideo((_, _) => { });
            // Past the interstitial's opening lift.
            rig.Seconds(0.5f);
            var view = rig.Ads.Overlay.FullScreen!;
            Assert.Equal(kind, view.kind);
            // Finds the button by its object name in the template, so renaming that object breaks
            // this test.
            var close = view.GetComponentsInChildren<UIRect>().First(r => r.GameObject.Name == "Close");
            var button = rig.Ads.CloseButton!.Value;
            // The drawn button and the circle that takes taps are worked out separately. If they
            // drift apart, players tap where nothing closes.
            Assert.InRange(Vector2.Distance(close.ScreenCenter, button.Centre), 0f, 1.5f);
            Assert.InRange(close.ScreenRect.Width / 2f, button.Radius - 1.5f, button.Radius + 1.5f);
            rig.Seconds(2f);
            rig.TapCloseButton();
            Assert.Null(rig.Ads.Showing);
            // The service drops the ad at once, but the overlay takes its view down on the next
            // frame.
            rig.Host.Step();
            Assert.Null(rig.Ads.Overlay.FullScreen);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(320, 900)]
    [InlineData(360, 640)]
    [InlineData(400, 960)]
    public void The_banner_title_reads_whole_in_narrow_windows(int width, int height)
    {
        using var rig = Rig(width, height);
        rig.Ads.ShowBanner(BannerPosition.Bottom, BannerKind.Smart);
        rig.Seconds(1.1f);
        var banner = rig.Ads.Overlay!.Banner!;
        string title = rig.Ads.Banner!.Creative.title;
        // More than one text in the template may carry the title, and each one that is visible has
        // to show it whole.
        var shown = banner.GetComponentsInChildren<UIText>().Where(t => t.IsActiveAndEnabled && t.Text == title).ToList();
        Assert.NotEmpty(shown);
        // Text is laid out as the frame's draw list is built.
        _ = UISystem.For(rig.World).DrawList;
        foreach (var text in shown)
            Assert.Equal(title, string.Join(" ", text.Lines));
    }

    [Fact]
    public void The_views_say_what_the_creative_and_the_countdown_say()
    {
        using var rig = Rig();
        rig.Ads.ShowBanner(BannerPosition.Bottom, BannerKind.Smart);
        rig.Seconds(1.1f);
        var banner = rig.Ads.Overlay!.Banner!;
        var creative = rig.Ads.Banner!.Creative;
        Assert.Contains(creative.title, Texts(banner));
        Assert.Contains(creative.tagline, Texts(banner));
        Assert.Contains(creative.action, Texts(banner));

        rig.Ads.ShowRewardedVideo((_, _) => { });
        rig.Seconds(1.1f);
        var video = rig.Ads.Overlay.FullScreen!;
        // 1.1 s is 70 frames, or 1.09 s, which leaves 3.91 s of the 5 s video. The countdown
        // rounds up, so it says 4.
        Assert.Contains("Reward in 4 s", Texts(video));
        Assert.Contains("4", Texts(video));
        Assert.Contains("Ad · Test House Ads", Texts(video));
        Assert.DoesNotContain("Reward earned!", Texts(video));
        // The close button does not work yet: its ring fills as the wait runs out.
        var waiting = video.GetComponentsInChildren<AdProgress>().Single(p => p.measure == AdMeasure.CloseDelay).GetComponent<UIImage>()!;
        Assert.True(waiting.IsActiveAndEnabled);
        // 1.09 s of the 2 s close delay have gone, which fills the ring to about 0.55.
        Assert.InRange(waiting.FillAmount, 0.5f, 0.6f);

        // This brings the video to 5.09 s, just past its end. The countdown gives way to the
        // reward text and does not stop at 0.
        rig.Seconds(4f);
        Assert.Contains("Reward earned!", Texts(video));
        Assert.DoesNotContain("Reward in 0 s", Texts(video));
        Assert.False(waiting.IsActiveAndEnabled);
    }

    [Fact]
    public void The_interstitials_button_takes_it_up_and_the_videos_button_plays_on()
    {
        using var rig = Rig();
        var taken = new List<(AdKind, string)>();
        rig.Ads.ActionTapped += (kind, c) => taken.Add((kind, c.title));
        bool closed = false;
        rig.Ads.ShowInterstitial(() => closed = true);
        rig.Seconds(0.5f);
        var view = rig.Ads.Overlay!.FullScreen!;
        // The title has to be read before the tap, because the tap closes the ad and Showing
        // becomes null.
        string title = rig.Ads.Showing!.Title;

        // Before its close button works the button already takes the player up on the ad.
        rig.Tap(Centre(view.action!));
        Assert.Null(rig.Ads.Showing);
        Assert.True(closed);
        Assert.Equal([(AdKind.Interstitial, title)], taken);
        Assert.Equal(1, rig.Lines("[Ads] interstitial call to action tapped: " + title));

        rig.Seconds(1.1f);
        rig.Ads.ShowRewardedVideo((_, _) => { });
        rig.Seconds(0.5f);
        rig.Tap(Centre(rig.Ads.Overlay.FullScreen!.action!));
        // On a video the same button neither closes the ad nor raises ActionTapped, so the list
        // still holds only the interstitial.
        Assert.NotNull(rig.Ads.Showing);
        Assert.Single(taken);
    }

    [Fact]
    public void A_press_on_the_banner_takes_it_up_only_when_let_go_on_it()
    {
        using var rig = Rig();
        var taken = new List<string>();
        rig.Ads.ActionTapped += (_, c) => taken.Add(c.title);
        rig.Ads.ShowBanner(BannerPosition.Bottom, BannerKind.Smart);
        rig.Seconds(1.1f);
        var on = Centre(rig.Ads.Overlay!.Banner!.frame!);

        rig.Host.PointerDown(on);
        rig.Host.Step();
        rig.Host.PointerUp(rig.Host.ScreenCentre);
        rig.Host.Step();
        Assert.Empty(taken);

        // A full tap on the same spot shows that the empty list above was due to the release
        // elsewhere.
        rig.Tap(on);
        Assert.Equal([rig.Ads.Banner!.Creative.title], taken);
    }

    [Fact]
    public void A_template_that_does_not_load_is_reported_once_and_the_ads_work_on()
    {
        // The library holds this one template, and its frameUnits value is one that the loader
        // rejects.
        using var folder = new ContentFixture(("ui/ads/banner.json", """{ "name": "Banner", "components": [ { "type": "AdView", "fields": { "frameUnits": "wide" } } ] }"""));
        using var rig = new AdRig(content: folder.Library).Ready();
        rig.Ads.ShowBanner(BannerPosition.Bottom, BannerKind.Smart);
        rig.Seconds(1.1f);
        // The service has its banner although there is no view for it: a failure to draw does not
        // stop the ad.
        Assert.NotNull(rig.Ads.Banner);
        Assert.Null(rig.Ads.Overlay!.Banner);
        // Seventy frames have passed since the banner was asked for, so a load tried again and
        // reported in each frame would give many errors here.
        var errors = rig.World.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        var error = Assert.Single(errors);
        Assert.Contains("ui/ads/banner.json", error.Message);
        Assert.Contains("frameUnits", error.Message);

        // The other ads have no template here at all: they show and close as ever, undrawn.
        rig.Ads.ShowInterstitial();
        rig.Seconds(2.1f);
        rig.TapCloseButton();
        Assert.Null(rig.Ads.Showing);
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance
            && MathF.Abs(a.Z - b.Z) <= tolerance && MathF.Abs(a.W - b.W) <= tolerance;

        /// <summary>
        /// Vectors that are nearly equal must have the same hash, and no hash of the numbers could
        /// promise that, so it is constant.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
