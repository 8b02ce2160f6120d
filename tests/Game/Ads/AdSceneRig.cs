/*
 * Builds the world the ad component tests run in. The constructor writes ad settings and a scene
 * to a scratch content folder, creates the world on that library and wraps it in a headless host.
 * Nothing is loaded until LoadScene is called, and calling it again replaces the scene as a reload
 * would. Time moves only through LoadScene and Seconds, so tests decide exactly how many frames
 * pass.
 */
using Upright.Engine.Ads;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Hosting;
using Upright.Engine.Tweening;
using Upright.Game.Ads;
using Upright.Tests.Engine.Content;

namespace Upright.Tests.Game.Ads;


/// <summary>
/// A world whose scene holds the ad component, the play-time/return watcher and the
/// feature switches, with ad settings from a scratch content folder and a fresh saved game.
/// </summary>
internal sealed class AdSceneRig : IDisposable
{
    /// <summary>
    /// A power of two is exact in binary, so adding up frames brings no rounding drift.
    /// </summary>
    public const float Frame = 1f / 64f;
    public const string SceneName = "scenes/ads";

    private readonly ContentFixture content;

    public AdSceneRig(bool userReturnInterstitial = true, float fillRate = 1f, float loadDelay = 1f, bool advertisingConsent = false)
    {
        // JSON needs a point as decimal separator; a culture that writes 0,5 would break the file.
        string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        content = new ContentFixture(
            ("data/AdSettings.json", $$"""
                {
                  "$type": "AdSettings",
                  "fillRate": {{F(fillRate)}}, "loadDelay": {{F(loadDelay)}}, "interstitialCloseDelay": 2, "rewardedVideoLength": 5,
                  "advertiser": "Test House Ads", "bannerAdUnit": "unit/banner", "interstitialAdUnit": "unit/interstitial",
                  "rewardAmount": 10, "rewardType": "coins",
                  "creatives": [ { "title": "Neon bottle" }, { "title": "VIP camera", "kinds": ["Banner"] } ]
                }
                """),
            (SceneName + ".json", $$"""
                {
                  "name": "Scene",
                  "children": [
                    { "name": "Ads", "components": [ { "type": "AdMobController" } ] },
                    { "name": "AdsWatch", "components": [ { "type": "AdsController" } ] },
                    { "name": "Settings", "components": [ { "type": "GameSettings", "fields": { "userReturnIntersitital": {{(userReturnInterstitial ? "true" : "false")}} } } ] }
                  ]
                }
                """));
        // Rethrowing makes an exception inside a component fail the test, and the fixed seed makes
        // random choices repeat.
        World = new World(new WorldContext(content: content.Library), seed: 5) { RethrowExceptions = true };
        // Set before any scene loads, because loading one sends a request that depends on it.
        Upright.Game.Data.GameData.Instance.AdvertisingConsent = advertisingConsent;
        Tweener.Install(World);
        Host = new HeadlessHost(World, Frame);
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    public AdService Ads => AdService.Of(World);

    public void LoadScene()
    {
        World.LoadScene(content.Library.LoadTemplate(SceneName));
        // One step lets the new components do their first-frame work before the test looks at
        // them.
        Host.Step();
    }

    /// <summary>
    /// Rounds to whole frames: 1.05 seconds is 67.2 frames, so 67 are run.
    /// </summary>
    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds / Frame));

    public int Lines(string fragment) => World.Log.Count(fragment);

    public void Dispose()
    {
        // The world goes first, since it still holds the library that belongs to the content
        // folder.
        World.Dispose();
        content.Dispose();
    }
}
