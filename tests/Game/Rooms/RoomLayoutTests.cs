/*
 * Checks the shipped room templates against what joining, spawning, reviving and lighting ask of
 * them. Rules about markers and flags are read straight from a template through ShippedRooms.Def.
 * Rules about floors and tops need live colliders, so Place boots a world with the room at the
 * origin and the tests cast rays through its PhysicsWorld; a test that calls Place tears the host
 * down at its end. Other checks hold the set of rooms against the game scene and the difficulties
 * the random level builder aims at.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Hosting;
using Upright.Engine.Physics;
using Upright.Engine.Rendering;
using Upright.Game.Levels;
using Upright.Play;
using Xunit;

namespace Upright.Tests.Game.Rooms;

/// <summary>What the level builder, the revive and the joins between rooms rely on in every room template.</summary>
public class RoomLayoutTests
{
    public static TheoryData<string> AllRooms =>
        ShippedRooms.Data(ShippedRooms.Playable().Append(RoomPlaytest.FinishRoomTemplate).Append(RoomPlaytest.EmptyRoomTemplate));

    /// <summary>
    /// Leaves out the empty room, which has no spawn point for the tests on this list to read.
    /// </summary>
    public static TheoryData<string> PlayableRooms => ShippedRooms.Data(ShippedRooms.Playable().Append(RoomPlaytest.FinishRoomTemplate));

    [Theory]
    [MemberData(nameof(AllRooms))]
    public void A_room_has_sound_markers_and_a_floor_that_crashes_the_bottle_along_its_whole_length(string room)
    {
        var def = ShippedRooms.Def(room);
        Assert.Null(def.FindMarkerFault());
        // With the start at the origin and the end at Y and Z 0, a room put at the end of another
        // continues it without a step in height or a shift sideways.
        Assert.Equal(Vector3.Zero, def.StartPointLocalPos);
        Assert.Equal(0f, def.EndPointLocalPos.Y);
        Assert.Equal(0f, def.EndPointLocalPos.Z);

        var (host, _) = Place(room);
        var physics = host.World.Service<PhysicsWorld>();
        // Samples the floor every quarter metre, so a room 7 m long gets 28 rays, at x 0.05 to
        // 6.8.
        for (float x = 0.05f; x < def.EndPointLocalPos.X; x += 0.25f)
        {
            // From inside the furniture (a ray ignores what it starts in) down to the floor under the bottle's path;
            // props that roll or drive over the floor (they have a body) are looked past.
            var from = new Vector3(x, 0.3f, 0f);
            RaycastHit hit;
            // Ends at the first hit with no Rigidbody on it or its parents. When nothing is left
            // to hit, the assert inside fails, so the loop cannot run on.
            while (true)
            {
                // The length grows with the start height so that the ray reaches 0.1 below floor
                // level wherever it starts: from 0.3 it is 0.4 long.
                Assert.True(physics.Raycast(from, -Vector3.UnitY, from.Y + 0.1f, Layers.Everything, out hit), $"{room}: no floor at x {x}");
                if (hit.GameObject.GetComponentInParent<Rigidbody>() is null)
                    break;
                // Starts again a millimetre below the surface just hit, inside that prop, so that
                // the next ray ignores it and goes on down.
                from = hit.Point - new Vector3(0, 0.001f, 0);
            }
            Assert.Equal(Layers.Ground, hit.GameObject.Layer);
            Assert.InRange(hit.Point.Y, -0.001f, 0.001f);
        }
        PlaytestWorld.Teardown(host);
    }

    [Theory]
    [MemberData(nameof(PlayableRooms))]
    public void The_spawn_save_and_finish_points_stand_on_furniture_tops_with_room_for_the_bottle(string room)
    {
        var def = ShippedRooms.Def(room);
        Assert.NotNull(def.spawnPoint);
        var (host, placed) = Place(room);
        var physics = host.World.Service<PhysicsWorld>();
        var spots = new List<(string name, Transform marker)> { ("spawnPoint", placed.spawnPoint!) };
        // A room without a savePoints array simply adds no spots; the index in the name tells
        // which point failed.
        spots.AddRange((placed.savePoints ?? []).Select((s, i) => ($"savePoints[{i}]", s)));
        if (placed.finishPos is { } finish)
            spots.Add(("finishPos", finish));
        foreach (var (name, marker) in spots)
        {
            var p = marker.Position;
            Assert.Equal(0f, p.Z);
            // Probes the middle and 12 cm to each side, so a marker too near an edge fails. Each
            // ray runs from 5 cm above the marker to 5 cm below it.
            foreach (var dx in new[] { -0.12f, 0f, 0.12f })
            {
                Assert.True(physics.Raycast(p + new Vector3(dx, 0.05f, 0f), -Vector3.UnitY, 0.1f, Layers.Everything, out var hit),
                    $"{room}: {name} at ({p.X:0.00}, {p.Y:0.00}) is not on a top {dx:+0.00;-0.00} either side of it");
                // Ground is the layer of the floor that crashes the bottle, so a marker resting on
                // bare floor is refused even at the right height.
                Assert.NotEqual(Layers.Ground, hit.GameObject.Layer);
                Assert.InRange(hit.Point.Y, p.Y - 0.005f, p.Y + 0.005f);
            }
            // A standing bottle is a metre tall: nothing may be in the way of it.
            foreach (var dx in new[] { -0.17f, 0.17f })
            {
                // Looks up along both flanks of the bottle, from 2 cm above the marker to 1.07 m,
                // which leaves a little headroom over its one metre.
                Assert.False(physics.Raycast(p + new Vector3(dx, 0.02f, 0f), Vector3.UnitY, 1.05f, Layers.Everything, out var above),
                    $"{room}: {name} has {(above.Collider is null ? "" : above.GameObject.Name)} above it, where the bottle stands");
            }
        }
        if (placed.savePoints is { Length: > 0 } saves)
        {
            var xs = saves.Select(s => s.Position.X).ToList();
            // Save points must be listed from left to right. Once that holds, comparing the first
            // with the spawn point covers the rest.
            Assert.Equal(xs.Order(), xs);
            Assert.True(xs[0] > placed.SpawnPointPos.X, $"{room}: save points come after the spawn point");
        }
        PlaytestWorld.Teardown(host);
    }

    [Theory]
    [MemberData(nameof(PlayableRooms))]
    public void A_room_starts_where_any_room_before_it_can_hand_over_and_is_long_enough_for_a_row_of_jumps(string room)
    {
        // Rooms join end to start in any order, so the first top sits just inside the start
        // at table height, and the room is long enough for a row of jumps.
        var def = ShippedRooms.Def(room);
        var spawn = def.spawnPoint!.LocalPosition;
        // Lengths and spawn spots are ranges, not fixed values, because neighbours are not known
        // in advance: each room has to suit whichever one comes before it.
        Assert.InRange(def.EndPointLocalPos.X, 7f, 14f);
        Assert.InRange(spawn.X, 0.6f, 1.4f);
        Assert.InRange(spawn.Y, 0.5f, 1.05f);
        Assert.True(def.canBeSpawnRoom, $"{room} should let a revive resume in it");
        if (def.canBeLastRoom)
            Assert.NotNull(def.finishPos);
    }

    [Fact]
    public void The_game_builds_its_regular_levels_from_the_regular_rooms_in_file_order()
    {
        // The tools and tests take the regular levels from the folder; the game from its scene.
        var world = ShippedRooms.Content.LoadTemplate("scenes/game").GetComponentInChildren<WorldControl>(includeInactive: true);
        Assert.NotNull(world);
        // Compares the names as ordered sequences, so a room missing from the scene, an extra one
        // or two swapped ones fail.
        Assert.Equal(ShippedRooms.Regular().Select(r => ShippedRooms.Content.LoadTemplate(r).Name), world.roomsTemplates.Select(t => t.Name));
    }

    [Fact]
    public void The_empty_room_joins_rooms_and_is_never_a_place_to_resume()
    {
        var def = ShippedRooms.Def(RoomPlaytest.EmptyRoomTemplate);
        Assert.Null(def.spawnPoint);
        Assert.False(def.canBeSpawnRoom);
        Assert.InRange(def.EndPointLocalPos.X, 2f, 6f);
    }

    [Fact]
    public void The_finish_room_has_a_finish_marker_and_lets_a_revive_resume_in_it()
    {
        var def = ShippedRooms.Def(RoomPlaytest.FinishRoomTemplate);
        Assert.NotNull(def.finishPos);
        Assert.True(def.canBeSpawnRoom);
    }

    [Theory]
    [MemberData(nameof(AllRooms))]
    public void Two_joined_rooms_light_no_more_than_the_renderer_can(string room)
    {
        // The renderer lights with the eight nearest point lights; two rooms are in view at once.
        var lights = ShippedRooms.Content.LoadTemplate(room).GetComponentsInChildren<Light>(includeInactive: true);
        // Four per room keeps two joined rooms within eight. Only point lights count towards the
        // limit, inactive ones too, while the number in the message covers lights of other types
        // as well.
        Assert.True(lights.Count(l => l.type == LightType.Point) <= 4, $"{room} has {lights.Count} lights");
    }

    [Fact]
    public void Every_difficulty_the_catalogue_aims_at_has_rooms_near_it_that_can_end_a_level()
    {
        var rooms = ShippedRooms.Random().Select(ShippedRooms.Def).ToList();
        // Here a room counts only at exactly this difficulty, unlike the check on last rooms
        // below, which accepts near ones.
        for (int d = RoomDef.MinDifficulty; d <= RoomDef.MaxDifficulty; d++)
            Assert.True(rooms.Count(r => r.difficulty == d) >= RandomLevelsBuilder.MaxRooms - 1, $"too few random rooms of difficulty {d} for a long level");
        for (int stage = 0; stage < 300; stage++)
        {
            float target = RandomLevelsBuilder.TargetDifficultyFor(stage);
            // The target may fall between whole difficulties, so a room up to 1 away will do: a
            // target of 2.5 accepts 1.5 to 3.5.
            Assert.True(rooms.Any(r => r.canBeLastRoom && MathF.Abs(r.difficulty - target) <= 1f), $"no room near difficulty {target:0.0} can end a level");
        }
    }

    /// <summary>
    /// Returns the placed instance, not the template, so its markers give world positions that
    /// match the colliders. At the origin, world x equals the distance from the room's start. The
    /// caller owns the host.
    /// </summary>
    private static (HeadlessHost host, RoomDef room) Place(string room)
    {
        RoomDef? placed = null;
        var host = PlaytestWorld.Boot(ShippedRooms.Content, world =>
        {
            // Filled in by the setup callback, which has to run before Boot returns for the
            // non-null result below to hold.
            placed = world.Instantiate(ShippedRooms.Content.LoadTemplate(room)).GetComponent<RoomDef>();
            placed!.PlaceOnPosition(Vector3.Zero);
        });
        return (host, placed!);
    }
}
