using System.Numerics;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Hosting;
using Upright.Engine.Physics;
using Upright.Game.World;

namespace Upright.Game.Bottle.Autoplay;

/// <summary>
/// A play test of rooms, built in code: the rooms joined end to start along +x the way
/// the level builder joins them, floor running on past both ends (touching it is a crash),
/// the player's bottle standing on the first room's spawn point and a driver that turns
/// taps into jumps. The goal is either to come to stand near the end of the last room or
/// to come to stand inside the finish's trigger volume.
/// </summary>
public sealed class RoomPlaytest
{
    public const string BottleTemplate = "player/bottle";
    public const string EmptyRoomTemplate = "rooms/empty";
    public const string FinishRoomTemplate = "rooms/finish";
    public const string FinishTemplate = "rooms/finish_marker";

    /// <summary>Floor added past each end of the rooms, world units.</summary>
    public const float FloorRunOff = 12f;

    private readonly ContentLibrary content;
    private readonly List<string> rooms;
    private readonly bool addEnds;
    private HeadlessHost? host;
    private int seenFrame = -1;
    private int standingFrames;

    private RoomPlaytest(ContentLibrary content, IEnumerable<string> rooms, PlaytestGoal goal, bool addEnds)
    {
        this.content = content;
        this.rooms = rooms.ToList();
        if (this.rooms.Count == 0)
            throw new ArgumentException("A play test needs at least one room.", nameof(rooms));
        Goal = goal;
        this.addEnds = addEnds;
    }

    /// <summary>One room on its own: crossed to its end, or to its finish marker.</summary>
    public static RoomPlaytest ForRoom(ContentLibrary content, string room, PlaytestGoal goal = PlaytestGoal.End) =>
        new(content, [room], goal, addEnds: false);

    /// <summary>
    /// A level as the builder lays it out: an empty room, <paramref name="rooms"/>, a finish
    /// room when the last of them has no finish marker, and an empty room; won at the finish.
    /// </summary>
    public static RoomPlaytest ForLevel(ContentLibrary content, IEnumerable<string> rooms) =>
        new(content, rooms, PlaytestGoal.Finish, addEnds: true);

    public PlaytestGoal Goal { get; }

    /// <summary>With <see cref="PlaytestGoal.End"/>: how far before the last room's end point a standing bottle has arrived.</summary>
    public float EndMargin { get; set; } = 2.2f;

    /// <summary>Frames in a row the bottle must stand at the goal.</summary>
    public int SettleFrames { get; set; } = 20;

    /// <summary>The placed rooms of the last boot, in order along x.</summary>
    public List<RoomDef> PlacedRooms { get; } = new();

    /// <summary>The finish object of the last boot, when the goal is the finish.</summary>
    public GameObject? Finish { get; private set; }

    public BottleControl? Bottle { get; private set; }

    /// <summary>x a standing bottle must reach with <see cref="PlaytestGoal.End"/>.</summary>
    public float GoalX { get; private set; }

    /// <summary>Builds a fresh world of the rooms, the bottle at its start.</summary>
    public HeadlessHost Boot()
    {
        host = PlaytestWorld.Boot(content, Build);
        seenFrame = -1;
        standingFrames = 0;
        return host;
    }

    public AutoplayResult Find(AutoplayOptions? options = null) => Autoplayer.Find(Boot, Won, Lost, options);

    public AutoplayRun Replay(IReadOnlyList<int> tapFrames, AutoplayOptions? options = null) =>
        Autoplayer.Replay(Boot, Won, Lost, tapFrames, options);

    public bool Lost(HeadlessHost run) =>
        Bottle is not { } b || b.CurrentState == BottleControl.State.Died || b.Transform.Position.Y < -1f;

    public bool Won(HeadlessHost run)
    {
        if (Bottle is not { } b)
            return false;
        if (run.Frame != seenFrame)
        {
            seenFrame = run.Frame;
            standingFrames = Autoplayer.IsStanding(b, 6f) && AtGoal(b.Transform.Position) ? standingFrames + 1 : 0;
        }
        return standingFrames >= SettleFrames;
    }

    private bool AtGoal(Vector3 p) => Goal switch
    {
        PlaytestGoal.End => p.X >= GoalX,
        _ => Finish is not null && InsideTrigger(Finish, p),
    };

    private static bool InsideTrigger(GameObject finish, Vector3 p)
    {
        foreach (var box in finish.GetComponentsInChildren<BoxCollider>())
        {
            if (!box.isTrigger)
                continue;
            var local = box.Transform.InverseTransformPoint(p) - box.center;
            var half = box.size * 0.5f;
            if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z)
                return true;
        }
        return false;
    }

    private void Build(Engine.Core.World world)
    {
        PlacedRooms.Clear();
        Finish = null;
        var next = Vector3.Zero;

        void Add(GameObject template)
        {
            var room = world.Instantiate(template).GetComponent<RoomDef>()
                ?? throw new ContentException(template.Name, template.Name, "", "a room needs a RoomDef on its root");
            room.PlaceOnPosition(next);
            next = room.EndPointPos;
            PlacedRooms.Add(room);
        }

        if (addEnds)
            Add(content.LoadTemplate(EmptyRoomTemplate));
        int first = PlacedRooms.Count;
        foreach (var name in rooms)
            Add(content.LoadTemplate(name));
        var last = PlacedRooms[^1];

        if (Goal == PlaytestGoal.Finish)
        {
            if (last.finishPos is null)
            {
                if (!addEnds)
                    throw new InvalidOperationException($"Room \"{rooms[^1]}\" has no finishPos to put the finish on.");
                Add(content.LoadTemplate(FinishRoomTemplate));
                last = PlacedRooms[^1];
            }
            var marker = last.finishPos ?? throw new InvalidOperationException($"The finish room \"{FinishRoomTemplate}\" has no finishPos.");
            Finish = world.Instantiate(content.LoadTemplate(FinishTemplate), last.Transform);
            Finish.Transform.Position = marker.Position;
        }
        if (addEnds)
            Add(content.LoadTemplate(EmptyRoomTemplate));

        GoalX = last.EndPointPos.X - EndMargin;
        var start = PlacedRooms[first];
        var spawn = start.spawnPoint ?? throw new InvalidOperationException($"Room \"{start.GameObject.Name}\" has no spawnPoint for the bottle.");

        var begin = PlacedRooms[0].Transform.Position + PlacedRooms[0].StartPointLocalPos;
        RunOff(world, "FloorBefore", begin.X - FloorRunOff * 0.5f);
        RunOff(world, "FloorAfter", next.X + FloorRunOff * 0.5f);

        var bottleObject = world.Instantiate(content.LoadTemplate(BottleTemplate));
        Bottle = bottleObject.GetComponent<BottleControl>()
            ?? throw new ContentException(BottleTemplate, bottleObject.Name, "", "the player template needs a BottleControl");
        var driver = world.CreateObject("Driver");
        driver.SetActive(false);
        var sandbox = driver.AddComponent<BottleSandbox>();
        sandbox.bottle = Bottle;
        sandbox.spawnPoint = spawn;
        driver.SetActive(true);
    }

    private static void RunOff(Engine.Core.World world, string name, float centreX)
    {
        var floor = world.CreateObject(name);
        floor.Layer = Layers.Ground;
        floor.Transform.Position = new Vector3(centreX, -0.25f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(FloorRunOff, 0.5f, 6f);
    }
}
