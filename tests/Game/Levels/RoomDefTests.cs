/*
 * Checks RoomDef on rooms written as JSON, loaded through a scratch library and mostly
 * instantiated into a world. PlaceOnPosition moves the root so that the start marker lands on a
 * given point, and passing EndPointPos to the next call chains rooms into a level; the spawn and
 * checkpoint markers move along. The library hands out one shared template per room, so a change
 * to it reaches later clones, while a change to a clone must leave the template alone.
 * FindMarkerFault is asked of templates, without placing them.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Game.Levels;
using Xunit;

namespace Upright.Tests.Game.Levels;

public class RoomDefTests
{
    /// <summary>
    /// The odd position lets a test see that AddCheckpoint replaces the authored one, and the Flag
    /// child shows activity inherited from the spawn marker.
    /// </summary>
    private const string Marker = """{ "name": "Checkpoint", "position": [9, 9, 9], "children": [ { "name": "Flag" } ] }""";

    /// <summary>
    /// The root goes to the stick position minus the start. In the last row that is (4, 2, 1) -
    /// (-1, 0.5, 2) = (5, 1.5, -1), and adding the end (7, 1, -3) gives (12, 2.5, -4).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> Placements => new()
    {
        // start local, end local, stick position → root, end point
        { new(2, 0, 0), new(12, 0, 0), new(10, 0, 0), new(8, 0, 0), new(20, 0, 0) },
        { new(0, 0, 0), new(6, 0, 0), new(0, 0, 0), new(0, 0, 0), new(6, 0, 0) },
        { new(-1, 0.5f, 2), new(7, 1, -3), new(4, 2, 1), new(5, 1.5f, -1), new(12, 2.5f, -4) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Placing_puts_the_start_point_on_the_stick_position(Vector3 start, Vector3 end, Vector3 stick, Vector3 root, Vector3 endPoint)
    {
        using var folder = RoomContent.Folder(new TestRoom("a", start, end));
        var room = new World().Instantiate(folder.Library.LoadTemplate("rooms/a")).GetComponent<RoomDef>()!;

        room.PlaceOnPosition(stick);

        Assert.Equal(root, room.Transform.Position);
        Assert.Equal(endPoint, room.EndPointPos);
        // These two are relative to the root, so placing must leave them as authored.
        Assert.Equal(start, room.StartPointLocalPos);
        Assert.Equal(end, room.EndPointLocalPos);
        Assert.Equal(Quaternion.Identity, room.Transform.Rotation);
    }

    [Fact]
    public void Rooms_placed_one_after_another_touch_end_to_start()
    {
        using var folder = RoomContent.Folder(
            new TestRoom("a", new(0, 0, 0), new(10, 0, 0)),
            new TestRoom("b", new(-3, 0.5f, 0), new(5, 1, 0)),
            new TestRoom("c", new(1, 0, 0), new(9, -0.5f, 0)));
        var world = new World();
        var next = Vector3.Zero;
        var placed = new List<RoomDef>();
        foreach (var name in new[] { "a", "b", "c", "b" })
        {
            var room = world.Instantiate(folder.Library.LoadTemplate("rooms/" + name)).GetComponent<RoomDef>()!;
            room.PlaceOnPosition(next);
            next = room.EndPointPos;
            placed.Add(room);
        }

        for (int i = 1; i < placed.Count; i++)
            Assert.Equal(placed[i - 1].EndPointPos, placed[i].startPoint!.Position);
        // Each room adds its end minus its start: x grows by 10, 8, 8 and 8, and y by 0, 0.5, -0.5
        // and 0.5.
        Assert.Equal(new Vector3(10 + 8 + 8 + 8, 0.5f, 0), next);
    }

    [Fact]
    public void The_spawn_position_is_the_marker_in_the_world_or_else_the_start_point()
    {
        using var folder = RoomContent.Folder(
            new TestRoom("with", new(2, 0, 0), new(12, 0, 0)) { Spawn = new(3, 1.5f, -0.5f) },
            new TestRoom("without", new(2, 0, 0), new(12, 0, 0)));
        var world = new World();
        var with = world.Instantiate(folder.Library.LoadTemplate("rooms/with")).GetComponent<RoomDef>()!;
        var without = world.Instantiate(folder.Library.LoadTemplate("rooms/without")).GetComponent<RoomDef>()!;

        with.PlaceOnPosition(new Vector3(10, 0, 0));
        without.PlaceOnPosition(new Vector3(20, 0, 0));

        // The root is at 10 - 2 = 8, so the marker at local 3 lands on x = 11. The other room
        // falls back to its start marker, which sits on the given point.
        Assert.Equal(new Vector3(11, 1.5f, -0.5f), with.SpawnPointPos);
        Assert.Equal(new Vector3(20, 0, 0), without.SpawnPointPos);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void Showing_and_hiding_switch_only_the_spawn_marker(bool authoredActive, bool show, bool expected)
    {
        using var folder = RoomContent.Folder(new TestRoom("a", new(0, 0, 0), new(10, 0, 0)) { Spawn = new(2, 1, 0), CheckpointTemplate = "props/checkpoint" });
        folder.Write("props/checkpoint.json", Marker);
        var template = folder.Library.LoadTemplate("rooms/a");
        // Switched on the shared template so that the clone starts in the authored state under
        // test. It is set back after cloning, and the clone must not follow.
        template.Transform.Find("Spawn")!.GameObject.SetActive(authoredActive);
        var room = new World().Instantiate(template).GetComponent<RoomDef>()!;
        template.Transform.Find("Spawn")!.GameObject.SetActive(true);

        if (show)
            room.ShowSpawnPoint();
        else
            room.HideSpawnPoint();

        Assert.Equal(expected, room.spawnPoint!.GameObject.ActiveSelf);
        // The test never switches Flag itself; it goes on and off with the spawn marker above it.
        // Finding it also proves that a checkpoint is attached even under a spawn marker that
        // starts switched off.
        Assert.Equal(expected, room.spawnPoint.Find("Checkpoint/Flag")!.GameObject.ActiveInHierarchy);
        Assert.True(room.GameObject.ActiveInHierarchy);
        Assert.All(new[] { "Start", "End" }, n => Assert.True(room.Transform.Find(n)!.GameObject.ActiveSelf));
    }

    [Fact]
    public void Showing_or_hiding_a_room_without_a_spawn_marker_changes_nothing()
    {
        using var folder = RoomContent.Folder(new TestRoom("a", new(0, 0, 0), new(10, 0, 0)));
        var room = new World().Instantiate(folder.Library.LoadTemplate("rooms/a")).GetComponent<RoomDef>()!;
        // ToList takes the snapshot now; a lazy query would be read only at the comparison, after
        // the calls.
        var before = room.Transform.Walk().Select(t => (t.GameObject.Name, t.GameObject.ActiveSelf)).ToList();

        room.HideSpawnPoint();
        room.ShowSpawnPoint();
        room.HideSpawnPoint();

        Assert.Equal(before, room.Transform.Walk().Select(t => (t.GameObject.Name, t.GameObject.ActiveSelf)).ToList());
    }

    [Fact]
    public void A_room_clone_gets_one_checkpoint_marker_at_the_spawn_x_and_the_root_height_and_depth()
    {
        using var folder = RoomContent.Folder(new TestRoom("a", new(2, 0, 0), new(12, 0, 0)) { Spawn = new(3, 1.5f, -0.5f), CheckpointTemplate = "props/checkpoint" });
        folder.Write("props/checkpoint.json", Marker);
        var world = new World();
        var room = world.Instantiate(folder.Library.LoadTemplate("rooms/a")).GetComponent<RoomDef>()!;

        var marker = Assert.Single(room.spawnPoint!.Children);
        Assert.Equal("Checkpoint", marker.GameObject.Name);
        // The spawn is at (3, 1.5, -0.5), so a local offset of (0, -1.5, 0.5) puts the marker at
        // (3, 0, 0): the spawn's x with the root's y and z.
        Assert.Equal(new Vector3(0, -1.5f, 0.5f), marker.LocalPosition);
        Assert.Same(world, marker.GameObject.World);

        // The CheckpointProbe on the room has already added a marker during creation, so this
        // second call must add nothing.
        room.AddCheckpoint(folder.Library.LoadTemplate("props/checkpoint"));
        Assert.Single(room.spawnPoint.Children);

        // The marker moves with its room.
        room.PlaceOnPosition(new Vector3(10, 4, 2));
        // The start marker at local x = 2 goes to 10, so the root is at (8, 4, 2) and the marker
        // at x = 8 + 3 = 11.
        Assert.Equal(new Vector3(11, 4, 2), marker.Position);
        // Markers belong to clones; one left on the template would be copied into later rooms.
        Assert.Empty(folder.Library.LoadTemplate("rooms/a").Transform.Find("Spawn")!.Children);
    }

    [Fact]
    public void A_room_without_a_spawn_marker_or_a_checkpoint_template_gets_no_checkpoint()
    {
        // One room has a template but nowhere to put it, the other has a place but no template. A
        // null template is accepted and adds nothing.
        using var folder = RoomContent.Folder(
            new TestRoom("bare", new(0, 0, 0), new(10, 0, 0)) { CheckpointTemplate = "props/checkpoint" },
            new TestRoom("spawn", new(0, 0, 0), new(10, 0, 0)) { Spawn = new(3, 1, 0) });
        folder.Write("props/checkpoint.json", Marker);
        var world = new World();

        var bare = world.Instantiate(folder.Library.LoadTemplate("rooms/bare"));
        var spawn = world.Instantiate(folder.Library.LoadTemplate("rooms/spawn")).GetComponent<RoomDef>()!;
        spawn.AddCheckpoint(null);

        Assert.Equal(new[] { "Start", "End" }, bare.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Empty(spawn.spawnPoint!.Children);
    }

    [Fact]
    public void The_markers_are_read_from_the_template_and_copied_with_the_room()
    {
        using var folder = RoomContent.Folder(new TestRoom("a", new(0, 0, 0), new(10, 0, 0))
        {
            Spawn = new(2, 1, 0), Finish = new(8, 1, 0), SavePoints = [new(3, 1, 0), new(6, 1, 0)],
            CanBeSpawnRoom = false, CanBeLastRoom = true, Difficulty = 4,
        });
        var template = folder.Template("a");
        var room = new World().Instantiate(template.GameObject).GetComponent<RoomDef>()!;

        Assert.Equal(new[] { "Save0", "Save1" }, room.savePoints!.Select(p => p.GameObject.Name));
        // References inside the template must become references inside the clone; one still
        // pointing at the template would not move with the room.
        Assert.All(room.savePoints!, p => Assert.Same(room.Transform, p.Parent));
        Assert.Same(room.Transform.Find("Finish"), room.finishPos);
        Assert.Equal((false, true, 4), (room.canBeSpawnRoom, room.canBeLastRoom, room.difficulty));
        // A shared array would let a change to one room's save points reach the template.
        Assert.NotSame(template.savePoints, room.savePoints);
    }

    /// <summary>
    /// The first row is sound and the others break one rule each, which ties the message to its
    /// cause. Nesting, rotation and scale all upset the sum root = stick - start: E inside G has
    /// local x 0 but lies 1 from the root, and at scale 2 a start at local 2 would lie 4 away.
    /// </summary>
    public static TheoryData<string, string?> MarkerFaults => new()
    {
        { """{ "name": "R", "components": [ { "type": "RoomDef", "fields": { "startPoint": { "ref": "S" }, "endPoint": { "ref": "E" } } } ], "children": [ { "name": "S" }, { "name": "E" } ] }""", null },
        { """{ "name": "R", "components": [ { "type": "RoomDef", "fields": { "endPoint": { "ref": "E" } } } ], "children": [ { "name": "E" } ] }""", "startPoint is not set" },
        { """{ "name": "R", "components": [ { "type": "RoomDef", "fields": { "startPoint": { "ref": "S" } } } ], "children": [ { "name": "S" } ] }""", "endPoint is not set" },
        { """{ "name": "R", "components": [ { "type": "RoomDef", "fields": { "startPoint": { "ref": "S" }, "endPoint": { "ref": "G/E" } } } ], "children": [ { "name": "S" }, { "name": "G", "position": [1, 0, 0], "children": [ { "name": "E" } ] } ] }""", "endPoint (\"R/G/E\") is not a direct child" },
        { """{ "name": "R", "rotation": [0, 90, 0], "components": [ { "type": "RoomDef", "fields": { "startPoint": { "ref": "S" }, "endPoint": { "ref": "E" } } } ], "children": [ { "name": "S" }, { "name": "E" } ] }""", "rotated" },
        { """{ "name": "R", "scale": 2, "components": [ { "type": "RoomDef", "fields": { "startPoint": { "ref": "S" }, "endPoint": { "ref": "E" } } } ], "children": [ { "name": "S" }, { "name": "E" } ] }""", "scaled" },
        { """{ "name": "R", "components": [ { "type": "RoomDef", "fields": { "startPoint": { "ref": "S" }, "endPoint": { "ref": "E" }, "difficulty": 6 } } ], "children": [ { "name": "S" }, { "name": "E" } ] }""", "difficulty 6 is outside 1 to 5" },
    };

    [Theory]
    [MemberData(nameof(MarkerFaults))]
    public void Marker_faults_are_named(string json, string? fault)
    {
        using var folder = RoomContent.Folder();
        folder.Write("rooms/r.json", json);
        var found = folder.Template("r").FindMarkerFault();
        if (fault is null)
            Assert.Null(found);
        else
            Assert.Contains(fault, found);
    }

    [Fact]
    public void Placing_a_room_without_a_start_marker_says_which_room()
    {
        using var folder = RoomContent.Folder();
        // A RoomDef without markers still loads and instantiates; it is placing that needs the
        // start marker and throws, naming the object rather than the file.
        folder.Write("rooms/r.json", """{ "name": "Hall", "components": [ { "type": "RoomDef" } ] }""");
        var room = new World().Instantiate(folder.Library.LoadTemplate("rooms/r")).GetComponent<RoomDef>()!;
        var e = Assert.Throws<InvalidOperationException>(() => room.PlaceOnPosition(Vector3.Zero));
        Assert.Contains("\"Hall\" has no startPoint", e.Message);
    }
}
