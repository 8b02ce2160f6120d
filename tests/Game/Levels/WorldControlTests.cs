/*
 * Builds levels from a small catalogue of sketched rooms and checks the room order, the joins, the
 * markers, the finish and the title. Each test starts a LoopRig at a level number, with
 * LevelContent replacing the default rooms or catalogue where a special case is needed, and reads
 * the result from rig.Builder. Rebuild tests then call RestartLevel or SetupScene on the same rig.
 * Old rooms are only fully destroyed once the host has stepped, so those tests step before they
 * check what is left.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Game.Levels;
using Upright.Tests.Game.Flow;
using Xunit;

namespace Upright.Tests.Game.Levels;

public class WorldControlTests
{
    private static string[] Names(LoopRig rig) => rig.Builder.Rooms.Select(r => r.Name).ToArray();

    /// <summary>
    /// Level 0 and level 4 get no finish_room, yet the test still demands exactly one
    /// FinishTrigger, because there the finish sits in the level's own room. Levels 2 to 4 list
    /// their rooms in catalogue order, which need not be ascending: level 3 gives r1, r2, r0.
    /// </summary>
    [Theory]
    [InlineData(0, SceneType.Regular, new[] { "empty", "regular0", "empty" })]
    [InlineData(1, SceneType.Regular, new[] { "empty", "regular1", "finish_room", "empty" })]
    [InlineData(2, SceneType.Random, new[] { "empty", "r0", "r1", "finish_room", "empty" })]
    [InlineData(3, SceneType.Random, new[] { "empty", "r1", "r2", "r0", "finish_room", "empty" })]
    [InlineData(4, SceneType.Random, new[] { "empty", "r3", "empty" })]
    public void A_level_is_an_empty_room_its_rooms_a_finish_and_an_empty_room(int level, SceneType type, string[] rooms)
    {
        using var rig = new LoopRig(level).Started();
        Assert.Equal(type, rig.Builder.CurrentSceneType);
        Assert.Equal(rooms, Names(rig));
        // Room 0 is the leading empty room, so the first checkpoint is the spawn point of room 1,
        // the first real room.
        Assert.Equal(rig.Builder.Rooms[1].SpawnPointPos, rig.Builder.LastCheckpoint);
        Assert.Single(rig.World.FindObjectsOfType<FinishTrigger>());
    }

    [Fact]
    public void Rooms_join_end_to_start_from_the_origin()
    {
        using var rig = new LoopRig(3).Started();
        var rooms = rig.Builder.Rooms;
        // Adding the local start point to the position gives the world start point as long as the
        // room is neither turned nor scaled.
        Assert.Equal(Vector3.Zero, rooms[0].Transform.Position + rooms[0].StartPointLocalPos);
        for (int i = 1; i < rooms.Count; i++)
            Assert.Equal(rooms[i - 1].EndPointPos, rooms[i].Transform.Position + rooms[i].StartPointLocalPos);
        // Lengths 4, 10, 8, 10 and 6: the trailing empty room starts at 38.
        Assert.Equal(new Vector3(38, 0, 0), rooms[^1].Transform.Position);
    }

    [Fact]
    public void A_room_not_starting_at_its_root_is_shifted_so_its_start_point_meets_the_last_end()
    {
        var content = new LevelContent(regular: new[] { new RoomSketch("offset", 10f, Spawn: 3f, Finish: 6f, StartX: 2f) });
        using var rig = new LoopRig(0, content).Started();
        var room = rig.Builder.Rooms[1];
        // The leading empty room ends at 4. The start point lies 2 inside the room, so its root
        // goes to 4 - 2 = 2, and the 10 units of length counted from the start point end at 14.
        Assert.Equal(new Vector3(2, 0, 0), room.Transform.Position);
        Assert.Equal(new Vector3(14, 0, 0), room.EndPointPos);
    }

    [Fact]
    public void Spawn_markers_hide_in_the_start_room_show_after_it_and_stay_as_authored_before_it()
    {
        using var rig = new LoopRig(3).Started();
        // ActiveSelf reads the marker's own switch, whatever its parents are set to. Index 1 is
        // the start room, whose marker is hidden because the bottle begins there.
        var shown = rig.Builder.Rooms.Select(r => r.spawnPoint!.GameObject.ActiveSelf).ToArray();
        // The empty room's marker is authored hidden: the first keeps it so, the last shows it.
        Assert.Equal(new[] { false, false, true, true, true, true }, shown);
    }

    [Fact]
    public void The_title_stands_one_unit_past_the_start_and_keeps_its_height_across_builds()
    {
        using var rig = new LoopRig(0).Started();
        var title = rig.Builder.Title!;
        Assert.Equal(new Vector3(rig.Builder.LastCheckpoint.X + 1, 3, -1), title.Transform.Position);

        // Moves the title on all three axes to tell the kept ones from the computed one: the next
        // build must replace x = 50 but leave y = 7 and z = -2.
        title.Transform.Position = new Vector3(50, 7, -2);
        rig.Data.CurrentLevel = 3;
        rig.Builder.SetupScene();
        // Lets pending destruction finish, so a second title left over from the rebuild would be a
        // real duplicate in the root check below.
        rig.Host.Step();

        Assert.Same(title, rig.Builder.Title);
        Assert.Equal(new Vector3(rig.Builder.LastCheckpoint.X + 1, 7, -2), title.Transform.Position);
        Assert.Single(rig.World.Roots, r => r.Name == "Title");
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void The_finish_goes_on_the_last_room_marker_or_into_the_finish_room(int level, int finishRoom)
    {
        using var rig = new LoopRig(level).Started();
        // In level 0 the last room is the regular room itself, at index 1. In level 1 the
        // finish_room follows it, at index 2.
        var room = rig.Builder.Rooms[finishRoom];
        var finish = Assert.Single(rig.World.FindObjectsOfType<FinishTrigger>());
        Assert.Same(room.Transform, finish.Transform.Parent);
        Assert.Equal(room.finishPos!.Position, finish.Transform.Position);
    }

    [Fact]
    public void Restart_rebuilds_the_same_kind_of_level_even_after_the_level_number_moved()
    {
        using var rig = new LoopRig(0).Started();
        // A copy of the list, so the old rooms can still be checked after the builder has put new
        // ones in their place.
        var before = rig.Builder.Rooms.ToArray();
        // A fresh start at level 3 gives a Random level, so a Regular result after the restart
        // shows that the scene type was kept and not worked out again from the number.
        rig.Data.CurrentLevel = 3;

        rig.Builder.RestartLevel();

        Assert.Equal(SceneType.Regular, rig.Builder.CurrentSceneType);
        // Past the regular rooms a regular build takes the last one.
        Assert.Equal(new[] { "empty", "regular1", "finish_room", "empty" }, Names(rig));
        // Rooms stop counting as alive as soon as the restart returns; IsDestroyed is only relied
        // on after the next step.
        Assert.All(before, r => Assert.False(r.GameObject.IsAlive));
        rig.Host.Step();
        Assert.All(before, r => Assert.True(r.GameObject.IsDestroyed));
        Assert.All(rig.Builder.Rooms, r => Assert.True(r.GameObject.IsAlive));
    }

    [Fact]
    public void A_level_past_the_catalogue_builds_its_last_entry_and_warns_once()
    {
        using var rig = new LoopRig(9).Started();
        Assert.Equal(SceneType.Random, rig.Builder.CurrentSceneType);
        Assert.Equal(new[] { "empty", "r3", "empty" }, Names(rig));
        // Two further builds of the same level, each of which meets the missing entry again; the
        // count of 1 shows that the warning is not repeated.
        rig.Builder.RestartLevel();
        rig.Builder.SetupScene();
        Assert.Equal(1, rig.Log.Count("Level 9 has no rooms in the catalogue of 5 levels; level 4 is built instead."));
    }

    [Fact]
    public void An_empty_catalogue_line_falls_back_to_the_entry_before_it()
    {
        // The catalogue is indexed by level number, so level 3 meets the blank line and takes
        // entry 2, which lists rooms 2 and 3.
        var content = new LevelContent(catalogue: new[] { "[0]", "[1]", "[2,3]", "" });
        using var rig = new LoopRig(3, content).Started();
        Assert.Equal(new[] { "empty", "r2", "r3", "empty" }, Names(rig));
        Assert.Equal(1, rig.Log.Count("Level 3 has no rooms in the catalogue"));
    }

    [Fact]
    public void Without_a_catalogue_a_random_level_number_builds_the_last_regular_room()
    {
        var content = new LevelContent(catalogue: Array.Empty<string>());
        using var rig = new LoopRig(2, content).Started();
        // With no catalogue lines there is no earlier entry to fall back to, so the build turns to
        // the regular rooms and takes the last, regular1.
        Assert.Equal(0, rig.Builder.RandomLevelsCount);
        Assert.Equal(new[] { "empty", "regular1", "finish_room", "empty" }, Names(rig));
        Assert.Contains(rig.Log.Lines, l => l.Contains("the last regular level is built instead"));
    }

    [Fact]
    public void A_bottle_carried_by_a_room_survives_the_rebuild()
    {
        using var rig = new LoopRig(0).Started();
        var carrier = rig.Builder.Rooms[1].Transform;
        // As a child of the room the bottle would be destroyed along with it. The rebuild has to
        // detach it first, which the null parent at the end confirms.
        rig.Bottle.Transform.SetParent(carrier, keepWorld: true);

        rig.Builder.RestartLevel();
        rig.Host.Step();

        Assert.True(rig.Bottle.GameObject.IsAlive);
        Assert.Null(rig.Bottle.Transform.Parent);
    }

    [Fact]
    public void Each_room_gets_one_checkpoint_marker_at_its_spawn_x_and_root_height()
    {
        var content = new LevelContent(regular: new[] { new RoomSketch("raised", 12f, Spawn: 3f, Finish: 8f, SpawnY: 1.5f, SpawnZ: -0.5f) });
        using var rig = new LoopRig(0, content).Started();
        foreach (var room in rig.Builder.Rooms)
        {
            // Inactive objects are included because the markers of the leading empty room and the
            // start room are hidden and would otherwise not be found.
            var markers = room.GetComponentsInChildren<Checkpoint>(includeInactive: true);
            var marker = Assert.Single(markers);
            Assert.Same(room.spawnPoint, marker.Transform.Parent);
        }
        var raised = rig.Builder.Rooms[1];
        var placed = raised.GetComponentInChildren<Checkpoint>(includeInactive: true)!.Transform;
        // The marker hangs under the spawn point, so its local offset has to cancel the spawn's
        // height and depth: 1.5 - 1.5 = 0 and -0.5 + 0.5 = 0. Only the spawn's x is left in the
        // world position.
        Assert.Equal(new Vector3(0, -1.5f, 0.5f), placed.LocalPosition);
        Assert.Equal(new Vector3(raised.SpawnPointPos.X, 0, 0), placed.Position);
    }
}
