using Upright.Engine.Core;
using System.Numerics;
using Upright.Engine.Ads;
using Upright.Engine.Audio;
using Upright.Engine.Diagnostics;
using Upright.Engine.Hosting;
using Upright.Engine.Physics;
using Upright.Engine.Platform;
using Upright.Engine.Reactive;
using Upright.Engine.Storage;
using Upright.Engine.Tweening;
using Upright.Game.Bottle;
using Upright.Game.Camera;
using Upright.Game.Data;
using Upright.Game.Flow;
using Upright.Game.Levels;
using Upright.Tests.Game.Levels;

namespace Upright.Tests.Game.Flow;

/// <summary>
/// The game loop headless: the test scene of a <see cref="LevelContent"/> folder loaded
/// into a world with physics and a recording sound output, at a chosen saved level.
/// The first frame has not run yet when the rig is made; the rig owns the world and the content folder.
/// </summary>
public sealed class LoopRig : IDisposable
{
    public const string DefaultScene = "scenes/loop_test";

    /// <param name="prefs">The player's store, made for the rig's log (a file, say); an in-memory one when null.</param>
    /// <param name="webLink">Opens web addresses, made for the rig's log; the system's opener when null.</param>
    public LoopRig(int level = 0, LevelContent? content = null, int width = 1080, int height = 1920, string scene = DefaultScene, int gems = 0, AdMode? ads = null,
        Func<Log, PrefsStore>? prefs = null, Func<Log, WebLink>? webLink = null)
    {
        Content = content ?? new LevelContent();
        Log = new Log();
        var context = new WorldContext(Log, prefs?.Invoke(Log), Content.Library, webLink?.Invoke(Log)) { AdMode = ads };
        World = new World(context, seed: 3) { RethrowExceptions = true };
        GameData.Instance.CurrentLevel = level;
        if (gems > 0)
            GameData.Instance.AddGems(gems);
        GameData.Instance.Save();

        World.Screen.SetSize(width, height);
        Host = new HeadlessHost(World);
        ReactiveTime.Install(World);
        Physics = PhysicsWorld.Install(World);
        Tweener.Install(World);
        Backend = new RecordingBackend(() => World.Time.UnscaledTime);
        Sounds = new SoundManager(World, Backend, Content.Library.PathOf);
        World.LoadScene(Content.Library.LoadTemplate(scene));
    }

    public LevelContent Content { get; }

    public Log Log { get; }

    public World World { get; }

    public HeadlessHost Host { get; }

    public PhysicsWorld Physics { get; }

    public RecordingBackend Backend { get; }

    public SoundManager Sounds { get; }

    public GameManager Manager => GameManager.Instance!;

    public GamePlayControl GamePlay => GamePlayControl.Instance!;

    public WorldControl Builder => WorldControl.Instance!;

    public BottleControl Bottle => BottleControl.Instance!;

    public CameraFollow Camera => CameraFollow.Instance!;

    public GameData Data => GameData.Instance;

    public Vector3 BottlePosition => Bottle.Transform.Position;

    /// <summary>Runs the first frame: the main menu builds the saved level and places the bottle.</summary>
    public LoopRig Started()
    {
        Host.Step();
        return this;
    }

    /// <summary>A press anywhere on the screen, handled in the next frame.</summary>
    public void Tap()
    {
        Host.Tap();
        Host.Step();
    }

    /// <summary>Crashes the bottle at once, as touching the floor does.</summary>
    public void Crash()
    {
        var floor = World.Find("LoopTest/Floor")!;
        Bottle.OnContact(new Collision(floor.GetComponent<BoxCollider>()!, Array.Empty<ContactPoint>()));
    }

    /// <summary>Lands the bottle <paramref name="count"/> times (a contact from straight below, frames apart).</summary>
    public void Land(int count)
    {
        var table = Builder.Rooms[1].GetComponentInChildren<BoxCollider>()!;
        for (int i = 0; i < count; i++)
        {
            Host.Step(4);
            Bottle.OnContact(new Collision(table, new[] { new ContactPoint(BottlePosition, Vector3.UnitY, 0f) }));
        }
    }

    public void Dispose()
    {
        World.Dispose();
        Content.Dispose();
    }
}
