/*
 * Checks where play resumes after a revive, first as a bare choice and then through a running
 * level. WorldControl.ChooseCheckpoint picks the last room that allows revives and whose spawn
 * lies strictly behind the bottle, then that room's last save point behind the bottle, or its
 * spawn if there is none. The last two tests go through the builder's ReviveLevel and read the
 * result from LastCheckpoint.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Game.Levels;
using Xunit;

namespace Upright.Tests.Game.Levels;

/// <summary>Which checkpoint a revive resumes at, for rooms laid out along x.</summary>
public class ReviveChoiceTests
{
    private static readonly float[] SpawnXs = { -5f, 0f, 20f, 40f, 60f };

    /// <summary>
    /// Null saves leave savePoints null, while an empty array gives an empty one; both must resume
    /// at the spawn.
    /// </summary>
    private static RoomDef Room(World world, float spawnX, bool canSpawn, float[]? saves = null)
    {
        var root = world.CreateObject("Room" + spawnX);
        var room = root.AddComponent<RoomDef>();
        room.spawnPoint = world.CreateObject("Spawn", root.Transform).Transform;
        room.spawnPoint.Position = new Vector3(spawnX, 0.5f, 0);
        room.canBeSpawnRoom = canSpawn;
        room.savePoints = saves?.Select(x =>
        {
            var t = world.CreateObject("Save", root.Transform).Transform;
            t.Position = new Vector3(x, 1f, 0);
            return t;
        }).ToArray();
        return room;
    }

    /// <summary>
    /// With the bottle at 35 the spawns at -5, 0 and 20 lie behind it, so 20 wins, or 0 when the
    /// room at 20 refuses revives. A bottle exactly on 20 gets 0, since an equal x does not count
    /// as behind. NaN stands for an expected null.
    /// </summary>
    [Theory]
    [InlineData("yyyyy", 35f, 20f)]
    [InlineData("yynyy", 35f, 0f)]
    [InlineData("yyyyy", 20f, 0f)]
    [InlineData("yyyyy", 20.01f, 20f)]
    [InlineData("yyyyy", 75f, 60f)]
    [InlineData("nnnnn", 35f, float.NaN)]
    [InlineData("yyyyy", -5f, float.NaN)]
    public void The_last_room_behind_the_bottle_that_allows_revives_is_chosen(string allows, float bottleX, float expectedX)
    {
        var world = new World();
        var rooms = SpawnXs.Select((x, i) => Room(world, x, allows[i] == 'y')).ToList();

        var chosen = WorldControl.ChooseCheckpoint(rooms, bottleX);

        if (float.IsNaN(expectedX))
            Assert.Null(chosen);
        else
            Assert.Equal(new Vector3(expectedX, 0.5f, 0), chosen);
    }

    /// <summary>
    /// With the bottle at 39 the room at 40 is still ahead, so the save at 38 wins. At 21 no save
    /// point is behind, which leaves the spawn at 20.
    /// </summary>
    [Theory]
    [InlineData(new[] { 22f, 30f, 38f }, 35f, 30f)]
    [InlineData(new[] { 22f, 30f, 38f }, 39f, 38f)]
    [InlineData(new[] { 22f, 30f, 38f }, 30f, 22f)]
    [InlineData(new[] { 22f, 30f, 38f }, 21f, 20f)]
    [InlineData(new[] { 22f, 30f, 38f }, 20.5f, 20f)]
    [InlineData(new float[0], 35f, 20f)]
    public void Save_points_of_the_chosen_room_refine_the_resume_point(float[] saves, float bottleX, float expectedX)
    {
        var world = new World();
        var rooms = SpawnXs.Select(x => Room(world, x, true, x == 20f ? saves : null)).ToList();

        var chosen = WorldControl.ChooseCheckpoint(rooms, bottleX);

        if (float.IsNaN(expectedX))
            Assert.Null(chosen);
        else
            Assert.Equal(expectedX, chosen!.Value.X);
    }

    [Fact]
    public void Revive_rebuilds_the_level_and_resumes_at_the_save_point_behind_the_bottle()
    {
        // Level 2 is r0 (spawn at 6, save points at 8 and 11) then r1 (spawn at 16).
        using var rig = new Flow.LoopRig(2).Started();
        // Copied because the revive replaces the rooms, and the old ones are needed to prove that
        // they were destroyed.
        var before = rig.Builder.Rooms.ToArray();
        rig.Bottle.ReviveAtPosition(new Vector3(12f, 0, 0));

        rig.Builder.ReviveLevel();

        Assert.Equal(new Vector3(11, 0, 0), rig.Builder.LastCheckpoint);
        Assert.All(before, r => Assert.False(r.GameObject.IsAlive));
        Assert.Equal(before.Select(r => r.Name), rig.Builder.Rooms.Select(r => r.Name));
    }

    [Fact]
    public void Revive_with_nothing_behind_the_bottle_resumes_at_the_level_start()
    {
        using var rig = new Flow.LoopRig(2).Started();
        var start = rig.Builder.LastCheckpoint;
        // The first spawn is at 6, so a bottle at 5 has none behind it.
        rig.Bottle.ReviveAtPosition(new Vector3(5f, 0, 0));

        rig.Builder.ReviveLevel();

        Assert.Equal(start, rig.Builder.LastCheckpoint);
    }
}
