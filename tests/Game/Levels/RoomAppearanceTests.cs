/*
 * Tests three components that vary how rooms look: RoomBlock paints wall and floor from the
 * level's colour entry, PositionOffsetRandomizer shifts a prop, and UVNoise scrolls a screen's
 * texture. Each test builds a template in code, instantiates it into the world and, where needed,
 * steps time with world.Frame. The colour tests also depend on GameData.Instance.CurrentLevel and
 * GameManager.Instance, which live outside the world object, so a manager is added before any room
 * that should be painted.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Platform;
using Upright.Engine.Rendering;
using Upright.Engine.Storage;
using Upright.Game.Data;
using Upright.Game.Flow;
using Upright.Game.Levels;
using Xunit;

namespace Upright.Tests.Game.Levels;

public sealed class RoomAppearanceTests : IDisposable
{
    private static readonly Color AuthoredWall = Color.Hex("#f1e6cf");
    private static readonly Color AuthoredFloor = Color.Hex("#d9a66e");

    private static readonly LevelColorData Table = new()
    {
        configColors =
        [
            new LevelColor { wallColor = Color.Hex("#c7d3b5"), floorColor = Color.Hex("#b07d55") },
            new LevelColor { wallColor = Color.Hex("#c4d8df"), floorColor = Color.Hex("#e6c9a0") },
            new LevelColor { wallColor = Color.Hex("#ecc8bd"), floorColor = Color.Hex("#c99466") },
        ],
    };

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets a fresh world that
    /// Dispose tears down. The fixed seed makes the world's random draws repeatable.
    /// </summary>
    private readonly World world = new(new Log(), seed: 5) { RethrowExceptions = true };

    public void Dispose() => world.Dispose();

    // A room template whose wall and floor share one material, as repeated rooms of one file do.
    private static GameObject RoomTemplate()
    {
        // Wall and floor each have a material of their own; the sharing is between the rooms
        // cloned from one template.
        var root = new GameObject("Room");
        var wall = Part(root, "Wall", new Material(AuthoredWall) { Name = "Wallpaper" });
        var floor = Part(root, "Floor", new Material(AuthoredFloor) { Name = "Planks" });
        // These references point at the template's parts. A clone must end up with its own
        // renderers here, or painting one room would paint them all.
        var block = root.AddComponent<RoomBlock>();
        block.wallRender = wall;
        block.floorRender = floor;
        return root;
    }

    private static MeshRenderer Part(GameObject root, string name, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, keepWorld: false);
        var r = go.AddComponent<MeshRenderer>();
        r.material = material;
        return r;
    }

    private GameManager AddManager(LevelColorData? table)
    {
        var manager = world.CreateObject("GameManager").AddComponent<GameManager>();
        manager.levelColors = table;
        return manager;
    }

    /// <summary>
    /// SharedMaterial shows the current colour without giving the renderer a material of its own,
    /// which a later HasOwnMaterial check relies on.
    /// </summary>
    private static (Color Wall, Color Floor) Painted(GameObject room)
    {
        var block = room.GetComponent<RoomBlock>()!;
        return (block.wallRender!.SharedMaterial!.Color, block.floorRender!.SharedMaterial!.Color);
    }

    /// <summary>
    /// The table has three entries, so level 5 gives 5 % 3 = 2 and level 301 gives 301 % 3 = 1,
    /// while level 3 wraps back to entry 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 0)]
    [InlineData(301, 1)]
    public void A_room_takes_the_entry_of_its_level_number_modulo_the_table(int level, int entry)
    {
        GameData.Instance.CurrentLevel = level;
        AddManager(Table);
        var room = world.Instantiate(RoomTemplate());
        world.Frame(1f / 60f);

        Assert.Equal((Table.configColors[entry].wallColor, Table.configColors[entry].floorColor), Painted(room));
    }

    [Fact]
    public void Each_room_paints_a_material_of_its_own_and_the_template_keeps_its_colours()
    {
        GameData.Instance.CurrentLevel = 1;
        AddManager(Table);
        var template = RoomTemplate();
        var a = world.Instantiate(template);
        var b = world.Instantiate(template);
        world.Frame(1f / 60f);

        var wallA = a.GetComponent<RoomBlock>()!.wallRender!;
        var wallB = b.GetComponent<RoomBlock>()!.wallRender!;
        // Checked before wallA.Material is touched below, so the own material must come from the
        // room's painting.
        Assert.True(wallA.HasOwnMaterial);
        Assert.NotSame(wallA.SharedMaterial, wallB.SharedMaterial);
        Assert.Equal(AuthoredWall, template.GetComponent<RoomBlock>()!.wallRender!.SharedMaterial!.Color);
        Assert.Equal(AuthoredFloor, template.GetComponent<RoomBlock>()!.floorRender!.SharedMaterial!.Color);

        // One room's change stays in that room.
        wallA.Material.Color = Color.Black;
        Assert.Equal(Table.configColors[1].wallColor, wallB.SharedMaterial!.Color);
    }

    [Fact]
    public void Without_a_game_manager_or_with_an_empty_table_a_room_keeps_its_authored_colours()
    {
        Assert.Null(GameManager.Instance);
        var alone = world.Instantiate(RoomTemplate());
        world.Frame(1f / 60f);
        Assert.Equal((AuthoredWall, AuthoredFloor), Painted(alone));
        Assert.False(alone.GetComponent<RoomBlock>()!.wallRender!.HasOwnMaterial);

        // An empty table has no entry to pick, and a level modulo zero would throw, so painting
        // must be skipped.
        AddManager(new LevelColorData());
        var empty = world.Instantiate(RoomTemplate());
        world.Frame(1f / 60f);
        Assert.Equal((AuthoredWall, AuthoredFloor), Painted(empty));
    }

    [Fact]
    public void A_room_switched_off_and_on_again_repaints_with_the_level_it_finds()
    {
        AddManager(Table);
        var room = world.Instantiate(RoomTemplate());
        world.Frame(1f / 60f);
        Assert.Equal(Table.configColors[0].wallColor, Painted(room).Wall);

        GameData.Instance.CurrentLevel = 2;
        room.SetActive(false);
        // No frame runs between the switch and the check, so the repaint must happen inside
        // SetActive(true) itself.
        room.SetActive(true);
        Assert.Equal(Table.configColors[2].wallColor, Painted(room).Wall);
    }

    // A room with one prop that a randomiser moves, placed somewhere along the level.
    private (GameObject Room, Transform Prop) PlacedRoom(Vector3 from, Vector3 to, Vector3 roomAt)
    {
        var root = new GameObject("Room");
        var prop = new GameObject("BookStack");
        prop.Transform.SetParent(root.Transform, keepWorld: false);
        prop.Transform.LocalPosition = new Vector3(3f, 0f, -2f);
        var randomizer = prop.AddComponent<PositionOffsetRandomizer>();
        randomizer.offsetFrom = from;
        randomizer.offsetTo = to;
        var room = world.Instantiate(root);
        // The offset has been added by the time Instantiate returns, so moving the room afterwards
        // carries the shifted prop along.
        room.Transform.Position = roomAt;
        return (room, room.Transform.Find("BookStack")!);
    }

    [Fact]
    public void Equal_bounds_give_every_copy_the_same_offset_and_it_moves_with_the_room()
    {
        var offset = new Vector3(0.25f, 0.1f, -0.5f);
        foreach (var at in new[] { Vector3.Zero, new Vector3(40f, 0f, 0f), new Vector3(-7f, 1f, 2f) })
        {
            // For the room at x = 40 the prop's local position is (3.25, 0.1, -2.5) and its world
            // position (43.25, 0.1, -2.5).
            var (_, prop) = PlacedRoom(offset, offset, at);
            Assert.Equal(new Vector3(3f, 0f, -2f) + offset, prop.LocalPosition);
            Assert.Equal(at + new Vector3(3f, 0f, -2f) + offset, prop.Position);
        }
    }

    [Fact]
    public void Offsets_spread_over_the_bounds_on_each_axis_and_stay_inside_them()
    {
        var from = new Vector3(-0.3f, 0f, -0.25f);
        var to = new Vector3(0.3f, 0f, 0.25f);
        var offsets = Enumerable.Range(0, 200)
            .Select(_ => PlacedRoom(from, to, Vector3.Zero).Prop.LocalPosition - new Vector3(3f, 0f, -2f))
            .ToList();

        Assert.All(offsets, o =>
        {
            Assert.InRange(o.X, from.X, to.X);
            Assert.Equal(0f, o.Y);
            Assert.InRange(o.Z, from.Z, to.Z);
        });
        // Both halves of each range are reached: the axes are drawn, not fixed.
        Assert.Contains(offsets, o => o.X < -0.15f);
        // The limits sit about halfway out from the centre, 0.15 of 0.3 on x and 0.12 of 0.25 on
        // z, so about a quarter of evenly spread draws pass each one.
        Assert.Contains(offsets, o => o.X > 0.15f);
        Assert.Contains(offsets, o => o.Z < -0.12f);
        Assert.Contains(offsets, o => o.Z > 0.12f);
        Assert.NotEqual(offsets.Select(o => o.X), offsets.Select(o => o.Z));
    }

    /// <summary>
    /// The setup runs on the template, before cloning, because UVNoise makes its first step as the
    /// clone is created. The noise and renderer returned belong to the clone, while Shared is the
    /// material the template was given.
    /// </summary>
    private (UVNoise Noise, MeshRenderer Screen, Material Shared) Screen(Action<UVNoise>? setup = null)
    {
        var shared = new Material(Color.White) { Name = "Static" };
        var template = new GameObject("Tv");
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.material = shared;
        var noise = template.AddComponent<UVNoise>();
        noise.renderModel = renderer;
        setup?.Invoke(noise);
        var tv = world.Instantiate(template);
        return (tv.GetComponent<UVNoise>()!, tv.GetComponent<MeshRenderer>()!, shared);
    }

    [Fact]
    public void With_the_defaults_x_creeps_one_frame_of_scroll_every_0_32_s_and_y_jumps_within_one_above_it()
    {
        const float dt = 1f / 60f;
        var (noise, screen, shared) = Screen();
        var seen = new List<Vector2>();
        // At 60 frames a second 0.32 s is 19.2 frames, so a step falls on every 20th frame: 1800 /
        // 20 = 90 steps.
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            world.Frame(dt);
            var offset = screen.Material.MainTextureOffset;
            // Each step changes x, so recording only changed offsets leaves one entry per step,
            // and i below is the step number.
            if (seen.Count == 0 || seen[^1] != offset)
                seen.Add(offset);
        }

        // About 30 s / 0.32 s updates (a step waits whole frames, so a little fewer); the
        // first ran when the screen was made, before any frame time had passed.
        Assert.InRange(seen.Count, 80, 95);
        for (int i = 0; i < seen.Count; i++)
        {
            // A step adds one frame of scroll, 0.5 / 60 = 0.0083, however long the wait before it.
            // After 90 steps x is 0.75, so it has not yet wrapped.
            float expectedX = i * 0.5f * dt % 1f;
            Assert.Equal(expectedX, seen[i].X, 3);
            Assert.InRange(seen[i].Y, 0f, 1f);
        }
        Assert.Contains(seen, o => o.Y > 0.5f);
        Assert.Contains(seen, o => o.Y < 0.5f);
        Assert.True(screen.HasOwnMaterial);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
    }

    [Fact]
    public void The_scroll_wraps_at_one_stops_while_switched_off_and_goes_on_from_where_it_was()
    {
        var (noise, screen, _) = Screen(n =>
        {
            // Without the random jump and the delay, each frame adds 4.2 / 60 = 0.07 to x and
            // takes 2.7 / 60 = 0.045 from y. The first such step takes y below 0, so it must wrap
            // to 0.955.
            n.uvRand = Vector2.Zero;
            n.frameDelay = 0f;
            n.smoothScroll = new Vector2(4.2f, -2.7f);
        });
        for (int i = 0; i < 20; i++)
        {
            world.Frame(1f / 60f);
            Assert.InRange(noise.Scroll.X, 0f, 0.99999f);
            Assert.InRange(noise.Scroll.Y, 0f, 0.99999f);
            Assert.Equal(noise.Scroll, screen.Material.MainTextureOffset);
        }

        var held = noise.Scroll;
        noise.GameObject.SetActive(false);
        for (int i = 0; i < 10; i++)
            world.Frame(1f / 60f);
        Assert.Equal(held, noise.Scroll);

        // 20 steps of 0.07 have wrapped once, to 0.4; switched on again it goes on from there.
        Assert.Equal(0.4f, held.X, 4);
        noise.GameObject.SetActive(true);
        world.Frame(1f / 60f);
        // The bounds allow one or two steps, 0.07 or 0.14, but no catch-up for the ten frames
        // spent switched off: eleven steps would wrap to 0.17.
        Assert.InRange(noise.Scroll.X, held.X + 0.06f, held.X + 0.15f);
    }
}
