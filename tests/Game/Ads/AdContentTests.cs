using Upright.Engine.Core;
using Upright.Desktop.Ads;
using Upright.Engine.Ads;
using Upright.Engine.Content;
using Upright.Tests.Game.Data;
using Xunit;

namespace Upright.Tests.Game.Ads;

public class AdContentTests
{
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
        Assert.True(s.rewardedCloseDelay < s.rewardedVideoLength);
    }

    [Theory]
    [InlineData(AdKind.Banner)]
    [InlineData(AdKind.Interstitial)]
    [InlineData(AdKind.RewardedVideo)]
    public void Every_format_has_finished_creatives_with_pictures_the_overlay_draws(AdKind kind)
    {
        var creatives = Shipped().creatives.Where(c => c.Serves(kind)).ToList();
        Assert.True(creatives.Count >= 2, $"{kind} needs a few creatives to take turns");
        foreach (var c in creatives)
        {
            Assert.False(string.IsNullOrWhiteSpace(c.title));
            Assert.False(string.IsNullOrWhiteSpace(c.tagline));
            Assert.False(string.IsNullOrWhiteSpace(c.action));
            Assert.Contains(c.icon, AdOverlayDrawer.Icons);
            Assert.NotEqual(c.background, c.text);
        }
    }

    [Fact]
    public void The_service_takes_its_settings_from_the_content_when_there_are_some()
    {
        var world = new World();
        world.SetService(new ContentLibrary(ContentFolder.Root));
        var ads = AdService.Of(world);
        Assert.Equal("Upright House Ads", ads.Settings.advertiser);
        Assert.NotEmpty(ads.Settings.creatives);
    }
}
