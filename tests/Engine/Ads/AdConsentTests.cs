/*
 * Checks that the player's consent reaches the ad requests and the ads that come of them. Consent
 * is either set as a plain value or followed through a function, which the tests steer by changing
 * a captured variable. An ad keeps the kind it was requested with, so the tests look both at the
 * log line of the request and at the Personalised flag of the ad shown.
 */
using Upright.Engine.Ads;
using Xunit;

namespace Upright.Tests.Engine.Ads;

public class AdConsentTests
{
    [Theory]
    [InlineData(AdConsent.NonPersonalised, "non-personalised")]
    [InlineData(AdConsent.Personalised, "personalised")]
    public void Every_request_says_which_kind_it_is(AdConsent consent, string kind)
    {
        using var rig = new AdRig();
        // Consent has to be set before Initialise, which sends the interstitial and video requests
        // itself.
        rig.Ads.Consent = consent;
        rig.Ads.Initialise();
        rig.Ads.ShowBanner(BannerPosition.Bottom, BannerKind.Smart);
        rig.Seconds(1.05f);
        rig.Ads.ShowInterstitial();

        Assert.True(rig.World.Log.Contains($"[Ads] interstitial request ({kind})"));
        Assert.True(rig.World.Log.Contains($"[Ads] rewarded video request ({kind})"));
        Assert.True(rig.World.Log.Contains($"[Ads] banner request ({kind})"));
        Assert.Equal(consent == AdConsent.Personalised, rig.Ads.Showing!.Personalised);
        Assert.Equal(consent == AdConsent.Personalised, rig.Ads.Banner!.Personalised);
    }

    [Fact]
    public void Without_an_answer_requests_are_not_personalised()
    {
        using var rig = new AdRig();
        rig.Ads.Initialise();
        Assert.Equal(AdConsent.NonPersonalised, rig.Ads.Consent);
        // The opening bracket matters: without it the fragment would also match
        // "non-personalised". The two lines expected below are the interstitial and the video, as
        // no banner was asked for.
        Assert.Equal(0, rig.Lines("(personalised)"));
        Assert.Equal(2, rig.Lines("(non-personalised)"));
    }

    [Fact]
    public void Consent_is_read_from_its_source_at_every_request()
    {
        // With no close delay the ad can be closed in the frame it was shown.
        using var rig = new AdRig(s => s.interstitialCloseDelay = 0f);
        bool allowed = false;
        rig.Ads.FollowConsent(() => allowed ? AdConsent.Personalised : AdConsent.NonPersonalised);
        rig.Ready();
        allowed = true;
        rig.Ads.ShowInterstitial();
        // This ad was requested before the answer changed, so it stays non-personalised. Closing
        // it sends the next request, which already reads the new answer.
        Assert.False(rig.Ads.Showing!.Personalised);
        rig.Ads.Close();

        Assert.True(rig.World.Log.Contains("[Ads] interstitial request (personalised)"));
        rig.Seconds(1.05f);
        rig.Ads.ShowInterstitial();
        Assert.True(rig.Ads.Showing!.Personalised);
    }

    [Fact]
    public void Withdrawn_consent_throws_away_personalised_ads_and_asks_again()
    {
        using var rig = new AdRig();
        bool allowed = true;
        rig.Ads.FollowConsent(() => allowed ? AdConsent.Personalised : AdConsent.NonPersonalised);
        rig.Ready();
        rig.Ads.ShowBanner(BannerPosition.Bottom, BannerKind.Smart);
        rig.Seconds(1.05f);
        Assert.True(rig.Ads.Banner!.Personalised);
        Assert.True(rig.Ads.IsInterstitialReady);

        allowed = false;
        // One frame is enough for the service to notice the change and drop what it holds.
        rig.Host.Step();
        Assert.Null(rig.Ads.Banner);
        Assert.False(rig.Ads.IsInterstitialReady);
        Assert.True(rig.World.Log.Contains("[Ads] interstitial dropped: personalised ads are no longer allowed"));
        Assert.True(rig.World.Log.Contains("[Ads] banner taken down: personalised ads are no longer allowed"));

        rig.Seconds(1.05f);
        rig.Ads.ShowInterstitial();
        Assert.False(rig.Ads.Showing!.Personalised);
        // The banner came back without a second ShowBanner call: the wish for a banner outlives
        // the one taken down.
        Assert.False(rig.Ads.Banner!.Personalised);
        // Asking again happens once, not every frame.
        Assert.Equal(2, rig.Lines("[Ads] interstitial request"));
    }
}
