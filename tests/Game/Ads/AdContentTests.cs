/*
 * Validates the ad content the game ships, not test data. The settings and the ad templates are
 * read from the real content folder, and each ad format is checked for enough complete creatives
 * whose pictures exist in its template. Editing the settings, renaming a template object or
 * removing a game screen can therefore fail these tests without a code change. The last test
 * checks that AdService picks up the same settings through the world's content library.
 */
using Upright.Engine.Ads;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Game.UI;
using Upright.Tests.Game.Data;
using Xunit;

namespace Upright.Tests.Game.Ads;

public class AdContentTests
{
    /// <summary>
    /// Builds a fresh library on each call, so one test's settings object is not shared with
    /// another.
    /// </summary>
    private static AdSettings Shipped() => new ContentLibrary(ContentFolder.Root).LoadAsset<AdSettings>(AdService.SettingsAsset);

    [Fact]
    public void The_shipped_settings_name_the_house_network_and_the_games_ad_units()
    {
        var s = Shipped();
        Assert.Equal("Upright House Ads", s.advertiser);
        Assert.False(string.IsNullOrWhiteSpace(s.bannerAdUnit));
        Assert.False(string.IsNullOrWhiteSpace(s.interstitialAdUnit));
        Assert.Equal(AdMode.Normal, s.mode);
        Assert.InRange(s.fillRate, 0f, 1f);
        // Strictly less: the close delay has to run out before the video ends.
        Assert.True(s.rewardedCloseDelay < s.rewardedVideoLength);
    }

    [Theory]
    [InlineData(AdKind.Banner)]
    [InlineData(AdKind.Interstitial)]
    [InlineData(AdKind.RewardedVideo)]
    public void Every_format_has_finished_creatives_with_pictures_the_templates_show(AdKind kind)
    {
        var content = new ContentLibrary(ContentFolder.Root);
        // Each holder is a path inside the template whose children are named after the pictures
        // they show. The names must match exactly, so renaming an object on the path breaks the
        // lookup.
        var (template, holders) = kind switch
        {
            AdKind.Banner => (AdOverlay.BannerTemplate, new[] { "Strip/Tile/Picture" }),
            AdKind.Interstitial => (AdOverlay.InterstitialTemplate, new[] { "Card/Lift/Stage/Bob/Picture" }),
            _ => (AdOverlay.RewardedVideoTemplate, new[] { "Flight/Bottle", "Flight/Trail1/Picture" }),
        };
        var view = content.LoadTemplate(template);
        // A creative can serve several formats and is then checked once for each.
        var creatives = Shipped().creatives.Where(c => c.Serves(kind)).ToList();
        Assert.True(creatives.Count >= 2, $"{kind} needs a few creatives to take turns");
        foreach (var c in creatives)
        {
            Assert.False(string.IsNullOrWhiteSpace(c.title));
            Assert.False(string.IsNullOrWhiteSpace(c.tagline));
            Assert.False(string.IsNullOrWhiteSpace(c.action));
            Assert.NotEqual(c.background, c.text);
            // The video's clip flies a bottle or a jar; the other formats show every picture.
            string picture = kind == AdKind.RewardedVideo && c.icon != "jar" ? "bottle" : c.icon;
            foreach (var holder in holders)
                Assert.Contains(picture, view.Transform.Find(holder)!.Children.Select(t => t.GameObject.Name));
            // What taking it up opens is one of the game's screens, or nothing.
            Assert.True(c.screen == "" || Enum.TryParse<EScreenType>(c.screen, out _), $"\"{c.title}\" opens \"{c.screen}\"");
        }
    }

    [Fact]
    public void The_service_takes_its_settings_from_the_content_when_there_are_some()
    {
        var world = new World();
        // The library must be in the world before the service is asked for, because the settings
        // come from it.
        world.SetService(new ContentLibrary(ContentFolder.Root));
        var ads = AdService.Of(world);
        Assert.Equal("Upright House Ads", ads.Settings.advertiser);
        Assert.NotEmpty(ads.Settings.creatives);
    }
}
