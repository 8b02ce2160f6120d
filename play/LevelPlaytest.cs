using System.Numerics;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Hosting;
using Upright.Game.Bottle;
using Upright.Game.Data;
using Upright.Game.Levels;

namespace Upright.Play;

/// <summary>
/// A play test of a whole level, built by the level builder itself: a world with a
/// <see cref="WorldControl"/> set up from content, the saved level number set, the level
/// built, and the bottle put where the builder says the level starts. Won when the bottle
/// stands inside the finish's trigger volume.
/// </summary>
public sealed class LevelPlaytest
{
    public const string CheckpointTemplate = "rooms/checkpoint";
    public const string TitleTemplate = "rooms/title";

    private readonly ContentLibrary content;
    private readonly List<string> regularRooms;

    /// <param name="regularRooms">The regular rooms in level order (the builder's roomsTemplates).</param>
    /// <param name="level">The saved level number to build.</param>
    public LevelPlaytest(ContentLibrary content, IEnumerable<string> regularRooms, int level)
    {
        this.content = content;
        this.regularRooms = regularRooms.ToList();
        Level = level;
    }

    public int Level { get; }

    /// <summary>The level builder of the last boot (every boot builds the same level).</summary>
    public WorldControl? Builder { get; private set; }

    /// <summary>The bottle of the last boot; a run's own is <see cref="PlaytestRunState.Bottle"/>.</summary>
    public BottleControl? Bottle { get; private set; }

    /// <summary>The finish object of the last boot.</summary>
    public GameObject? Finish { get; private set; }

    /// <summary>A fresh world of the level; safe to call from several threads at once.</summary>
    public HeadlessHost Boot() => PlaytestWorld.Boot(content, Build);

    public AutoplayResult Find(AutoplayOptions? options = null) => Autoplayer.Find(Boot, Won, Lost, options);

    public AutoplayRun Replay(IReadOnlyList<int> tapFrames, AutoplayOptions? options = null) =>
        Autoplayer.Replay(Boot, Won, Lost, tapFrames, options);

    public bool Lost(HeadlessHost run) => PlaytestRunState.Of(run).Lost();

    public bool Won(HeadlessHost run) => PlaytestRunState.Of(run).Won(run);

    private void Build(World world)
    {
        var builderObject = world.CreateObject("World");
        builderObject.SetActive(false);
        var builder = builderObject.AddComponent<WorldControl>();
        builder.roomsTemplates = regularRooms.Select(content.LoadTemplate).ToList();
        builder.randomRooms = RandomRooms.Load(content);
        builder.emptyRoomTemplate = content.LoadTemplate(RoomPlaytest.EmptyRoomTemplate);
        builder.finishRoomTemplate = content.LoadTemplate(RoomPlaytest.FinishRoomTemplate);
        builder.finishTemplate = content.LoadTemplate(RoomPlaytest.FinishTemplate);
        builder.titleTemplate = content.LoadTemplate(TitleTemplate);
        builder.CheckpointTemplate = content.LoadTemplate(CheckpointTemplate);
        builderObject.SetActive(true);
        Builder = builder;

        GameData.Instance.CurrentLevel = Level;
        builder.SetupScene();
        var finish = world.FindObjectOfType<FinishTrigger>()?.GameObject
            ?? throw new InvalidOperationException($"Level {Level} was built without a finish.");

        var spawn = world.CreateObject("LevelStart");
        spawn.Transform.Position = builder.LastCheckpoint;
        var bottleObject = world.Instantiate(content.LoadTemplate(RoomPlaytest.BottleTemplate));
        var bottle = bottleObject.GetComponent<BottleControl>()
            ?? throw new ContentException(RoomPlaytest.BottleTemplate, bottleObject.Name, "", "the player template needs a BottleControl");
        var driver = world.CreateObject("Driver");
        driver.SetActive(false);
        var sandbox = driver.AddComponent<BottleSandbox>();
        sandbox.bottle = bottle;
        sandbox.spawnPoint = spawn.Transform;
        driver.SetActive(true);

        world.Instances.Set(new PlaytestRunState { Bottle = bottle, Finish = finish });
        (Bottle, Finish) = (bottle, finish);
    }

    /// <summary>The level's rooms once built, start to end, for reports.</summary>
    public IEnumerable<string> RoomNames => Builder?.Rooms.Select(r => r.GameObject.Name) ?? [];

    /// <summary>Where the level ends: the end point of its last room.</summary>
    public Vector3 End => Builder is { Rooms.Count: > 0 } b ? b.Rooms[^1].EndPointPos : Vector3.Zero;
}
