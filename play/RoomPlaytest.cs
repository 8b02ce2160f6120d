using System.Numerics;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Hosting;
using Upright.Engine.Physics;
using Upright.Game.Bottle;
using Upright.Game.Levels;

namespace Upright.Play;

/// <summary>
/// A play test of one room, built in code: the room with its start at the origin, floor
/// running on past both ends (touching it is a crash), the player's bottle standing on the
/// room's spawn point and a driver that turns taps into jumps. The goal is either to stand
/// near the room's end, where the next room takes over, or to stand inside the trigger
/// volume of a finish put on the room's finish marker.
/// </summary>
public sealed class RoomPlaytest
{
    public const string BottleTemplate = "player/bottle";
    public const string EmptyRoomTemplate = "rooms/empty";
    public const string FinishRoomTemplate = "rooms/finish";
    public const string FinishTemplate = "rooms/finish_marker";

    /// <summary>Floor added past each end of the room, world units.</summary>
    public const float FloorRunOff = 12f;

    private readonly ContentLibrary content;

    private RoomPlaytest(ContentLibrary content, string room, PlaytestGoal target)
    {
        this.content = content;
        Room = room;
        Goal = target;
    }

    /// <summary>One room on its own: crossed to its end, or to its finish marker.</summary>
    public static RoomPlaytest ForRoom(ContentLibrary content, string room, PlaytestGoal goal = PlaytestGoal.End) =>
        new(content, room, goal);

    public string Room { get; }

    public PlaytestGoal Goal { get; }

    /// <summary>With <see cref="PlaytestGoal.End"/>: how far before the room's end point a standing bottle has arrived.</summary>
    public float EndMargin { get; set; } = 2.2f;

    // The properties of the last boot are for reports (every boot builds the same room);
    // the predicates read a run's own from its world.

    /// <summary>The placed room of the last boot.</summary>
    public RoomDef? PlacedRoom { get; private set; }

    /// <summary>The finish object of the last boot, when the goal is the finish.</summary>
    public GameObject? Finish { get; private set; }

    public BottleControl? Bottle { get; private set; }

    /// <summary>x a standing bottle must reach with <see cref="PlaytestGoal.End"/>.</summary>
    public float GoalX { get; private set; }

    /// <summary>Builds a fresh world of the room, the bottle at its start; safe to call from several threads at once.</summary>
    public HeadlessHost Boot() => PlaytestWorld.Boot(content, Build);

    public AutoplayResult Find(AutoplayOptions? options = null) => Autoplayer.Find(Boot, Won, Lost, options);

    public AutoplayRun Replay(IReadOnlyList<int> tapFrames, AutoplayOptions? options = null) =>
        Autoplayer.Replay(Boot, Won, Lost, tapFrames, options);

    public bool Lost(HeadlessHost run) => PlaytestRunState.Of(run).Lost();

    public bool Won(HeadlessHost run) => PlaytestRunState.Of(run).Won(run);

    private void Build(World world)
    {
        var template = content.LoadTemplate(Room);
        var room = world.Instantiate(template).GetComponent<RoomDef>()
            ?? throw new ContentException(Room + ".json", template.Name, "", "a room needs a RoomDef on its root");
        room.PlaceOnPosition(Vector3.Zero);
        GameObject? finish = null;
        if (Goal == PlaytestGoal.Finish)
        {
            var marker = room.finishPos ?? throw new InvalidOperationException($"Room \"{Room}\" has no finishPos to put the finish on.");
            finish = world.Instantiate(content.LoadTemplate(FinishTemplate), room.Transform);
            finish.Transform.Position = marker.Position;
        }
        float goalX = room.EndPointPos.X - EndMargin;
        var spawn = room.spawnPoint ?? throw new InvalidOperationException($"Room \"{Room}\" has no spawnPoint for the bottle.");

        RunOff(world, "FloorBefore", room.StartPointLocalPos.X - FloorRunOff * 0.5f);
        RunOff(world, "FloorAfter", room.EndPointPos.X + FloorRunOff * 0.5f);

        var bottleObject = world.Instantiate(content.LoadTemplate(BottleTemplate));
        var bottle = bottleObject.GetComponent<BottleControl>()
            ?? throw new ContentException(BottleTemplate + ".json", bottleObject.Name, "", "the player template needs a BottleControl");
        var driver = world.CreateObject("Driver");
        driver.SetActive(false);
        var sandbox = driver.AddComponent<BottleSandbox>();
        sandbox.bottle = bottle;
        sandbox.spawnPoint = spawn;
        driver.SetActive(true);

        world.Instances.Set(new PlaytestRunState { Bottle = bottle, Finish = finish, GoalX = Goal == PlaytestGoal.End ? goalX : float.PositiveInfinity });
        (PlacedRoom, Finish, GoalX, Bottle) = (room, finish, goalX, bottle);
    }

    private static void RunOff(World world, string name, float centreX)
    {
        var floor = world.CreateObject(name);
        floor.Layer = Layers.Ground;
        floor.Transform.Position = new Vector3(centreX, -0.25f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(FloorRunOff, 0.5f, 6f);
    }
}
