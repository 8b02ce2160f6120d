using System.Numerics;
using System.Text.Json.Nodes;
using Upright.Engine.Ads;
using Upright.Engine.Audio;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Hosting;
using Upright.Engine.Physics;
using Upright.Engine.Platform;
using Upright.Engine.Reactive;
using Upright.Engine.Storage;
using Upright.Engine.Tweening;
using Upright.Engine.UI;
using Upright.Game.Bottle;
using Upright.Game.Data;
using Upright.Game.Flow;
using Upright.Game.UI;
using Upright.Game.Levels;
using Upright.Tests.Game.Flow;
using Upright.Tests.Game.Levels;

namespace Upright.Tests.Game.UI;

/// <summary>
/// The small test game of <see cref="LevelContent"/> with the shipped screens and the game
/// scene's UI (canvas, backdrop, screen manager) and ad components in it. Ads run in the
/// given mode on a house network whose videos last one second.
/// </summary>
public sealed class ScreensRig : IDisposable
{
    public const string SceneName = "scenes/ui_test";

    /// <summary>Length of a rewarded video, and how soon it can be closed early, in real seconds.</summary>
    public const float VideoLength = 1f;
    public const float VideoCloseDelay = 0.25f;

    private readonly LoopRig loop;

    public ScreensRig(int level = 0, string settings = "", AdMode ads = AdMode.Instant, int width = 1080, int height = 1920, int gems = 0,
        Func<Log, PrefsStore>? prefs = null, Func<Log, WebLink>? webLink = null)
    {
        var content = new LevelContent(settings: settings);
        CopyShipped(content, "ui");
        CopyShipped(content, "data/BottlesSettings.json");
        // The shop shows the catalogue's models, and the catalogue's template names are checked as it loads.
        CopyShipped(content, "bottles");
        // Sounds the shipped screens name (each name is checked as the screens load).
        foreach (var sound in new[] { "reward", "ui_click", "bottle_land", "gem", "video_reward", "countdown_tick" })
            content.WriteSound(sound, 0.2);
        content.Write("data/AdSettings.json", """
            { "$type": "AdSettings", "fillRate": 1, "loadDelay": 0, "retryDelay": 1, "interstitialCloseDelay": 0.25,
              "rewardedVideoLength": 1, "rewardedCloseDelay": 0.25, "freezeGameDuringInterstitial": false,
              "advertiser": "Test House Ads", "creatives": [ { "title": "Test bottle" } ] }
            """);
        content.Write(SceneName + ".json", Scene(content));
        // The test game's title, with the leaving animation the game's title has.
        content.Write("props/title.json", """
            { "name": "Title", "position": [0, 3, -1], "components": [
                { "type": "TweenAnimation", "fields": { "kind": "Scale", "from": [1, 1, 1], "to": [0, 0, 0], "duration": 0.45, "ease": "InBack", "autoplay": false } },
                { "type": "GameTitle", "fields": { "thisAnimation": { "ref": ".", "component": "TweenAnimation" } } } ] }
            """);
        loop = new LoopRig(level, content, width, height, SceneName, gems, ads, prefs, webLink);
    }

    public LevelContent Content => loop.Content;

    public Log Log => loop.Log;

    public World World => loop.World;

    public HeadlessHost Host => loop.Host;

    public PhysicsWorld Physics => loop.Physics;

    public RecordingBackend Backend => loop.Backend;

    public SoundManager Sounds => loop.Sounds;

    public GameManager Manager => loop.Manager;

    public GamePlayControl GamePlay => loop.GamePlay;

    public WorldControl Builder => loop.Builder;

    public BottleControl Bottle => loop.Bottle;

    public UIManager UI => UIManager.Instance!;

    public GameData Data => loop.Data;

    public AdService Ads => AdService.Of(World);

    public UISystem UISystem => UISystem.For(World);

    public T Screen<T>(EScreenType type) where T : WindowUI => (T)UI.GetScreen(type)!;

    public MainMenuUI Menu => Screen<MainMenuUI>(EScreenType.MainMenuScreen);

    public GameOverUI LevelEnd => Screen<GameOverUI>(EScreenType.GameOverScreen);

    public SecondChanceScreen Revive => Screen<SecondChanceScreen>(EScreenType.SecondChanceScreen);

    /// <summary>
    /// Shows the level end's +100 video offer (drawn at random when the screen opens) and lays it
    /// out, so a test can tap it; returns the level end.
    /// </summary>
    public GameOverUI OfferVideo()
    {
        var end = LevelEnd;
        end.btnReward!.GameObject.SetActive(true);
        Host.Step();
        return end;
    }

    public WindowUI? Top => UI.TopScreen is { IsShown: true } top ? top : null;

    /// <summary>Runs the first frame: the level is built and the menu opens.</summary>
    public ScreensRig Started()
    {
        Host.Step();
        return this;
    }

    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds * 60f));

    /// <summary>A tap at the centre of the screen, handled in the next frame.</summary>
    public void Tap() => loop.Tap();

    /// <summary>A tap on an element as it was last laid out.</summary>
    public void Tap(Component element)
    {
        var rect = element.GetComponent<UIRect>() ?? throw new InvalidOperationException($"{element} has no rectangle");
        Host.Tap(rect.ScreenCenter);
        Host.Step();
    }

    /// <summary>Starts play with a tap on the backdrop.</summary>
    public void Play()
    {
        Tap();
        if (Manager.CurrentState != GameManager.State.GamePlay)
            throw new InvalidOperationException("The tap did not start play");
    }

    /// <summary>Crashes the bottle at once, as touching the floor does.</summary>
    public void Crash() => loop.Crash();

    /// <summary>Lands the bottle <paramref name="count"/> times (a contact from straight below, frames apart).</summary>
    public void Land(int count) => loop.Land(count);

    /// <summary>Sets the level's progress as the bottle's travelled distance would.</summary>
    public void Progress(float fraction)
    {
        var progress = GamePlay.ProgressControl!;
        progress.UpdateDistance(fraction * progress.DistanceRequired);
    }

    public void Dispose() => loop.Dispose();

    private static void CopyShipped(LevelContent content, string relative)
    {
        var from = Path.Combine(ContentLibrary.FindRoot(), relative);
        if (File.Exists(from))
        {
            content.Write(relative, File.ReadAllText(from));
            return;
        }
        foreach (var file in Directory.EnumerateFiles(from, "*.json", SearchOption.AllDirectories))
            content.Write(Path.Combine(relative, Path.GetRelativePath(from, file)), File.ReadAllText(file));
    }

    // The test game's scene with the game scene's UI in place of its bare backdrop, and the ads.
    private static string Scene(LevelContent content)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(content.Root, LoopRig.DefaultScene + ".json")))!;
        var game = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentLibrary.FindRoot(), "scenes/game.json")))!;
        var ui = game["children"]!.AsArray().First(c => (string?)c!["name"] == "UI")!;
        var uiText = ui.ToJsonString().Replace("\"/Game/", "\"/LoopTest/");
        var children = scene["children"]!.AsArray();
        var bare = children.First(c => (string?)c!["name"] == "UI")!;
        children.Remove(bare);
        children.Add(JsonNode.Parse(uiText));
        children.Insert(0, JsonNode.Parse("""{ "name": "Ads", "components": [ { "type": "AdMobController" }, { "type": "AdsController" } ] }"""));
        return scene.ToJsonString();
    }
}
