/*
 * Checks the shipped prop templates and the rooms that carry them against the content on disk.
 * TemplateNames lists the props folder and feeds both the per-template test and the sound check,
 * so a new template there is covered without a code change. The fault and marker tests build a
 * PropRig world and must step it before they read errors, colliders or raycasts; the other two
 * only load templates and search their component trees. Kinds pairs a readable name with a
 * predicate, and the room coverage test reads it both ways: rooms per kind, then kinds per room.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Engine.Rendering;
using Upright.Game.Props;
using Upright.Play;
using Upright.Tests.Game.Rooms;
using Xunit;

namespace Upright.Tests.Game.Props;

/// <summary>The prop templates, and the props the rooms carry.</summary>
public class PropContentTests
{
    private const string Folder = "props";

    /// <summary>
    /// Turns each file into the name LoadTemplate takes, so toaster.json becomes "props/toaster".
    /// The file system promises no order, hence the ordinal sort, which keeps the test cases in the
    /// same order on every machine.
    /// </summary>
    private static List<string> TemplateNames() =>
        Directory.EnumerateFiles(Path.Combine(PropRig.Content.Root, Folder), "*.json")
            .Select(f => Folder + "/" + Path.GetFileNameWithoutExtension(f))
            .Order(StringComparer.Ordinal)
            .ToList();

    public static TheoryData<string> Templates => ShippedRooms.Data(TemplateNames());

    [Theory]
    [MemberData(nameof(Templates))]
    public void A_prop_runs_in_a_room_without_a_fault_and_every_top_it_has_is_drawn(string template)
    {
        using var rig = new PropRig();
        // The table is 1 tall and centred at y = 0.5, so its top is at y = 1, where the prop's
        // root is placed.
        rig.Box("Table", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 1));
        var prop = rig.Place(template, new Vector3(0, 1, 0));
        rig.Host.Step(120);
        Assert.Empty(rig.Errors);

        var renderers = prop.GetComponentsInChildren<MeshRenderer>();
        // A prop with neither drawn meshes nor solid colliders would skip the loop below and pass,
        // so the meshes are required first.
        Assert.NotEmpty(renderers);
        // Triggers are left out because nothing can land on them, so they need no visible top.
        foreach (var box in prop.GetComponentsInChildren<BoxCollider>().Where(b => !b.isTrigger))
        {
            // Bodies have moved by now; measure the drawn tops against where each collider is.
            var centre = box.Transform.TransformPoint(box.center);
            // Size, scale and the factor multiply per axis: size (3, 1, 1) at scale 1 gives half
            // extents (1.5, 0.5, 0.5). That describes the world box only while the collider is
            // unrotated, which is why turned ones are skipped next.
            var half = box.size * box.Transform.LossyScale * 0.5f;
            var (min, max) = (centre - half, centre + half);
            if (box.Transform.Rotation != Quaternion.Identity)
                continue;
            bool drawn = renderers.Any(r =>
            {
                var b = r.WorldBounds;
                // The heights must agree within 0.03 either way, so a collider top at 1.00 accepts
                // a drawn top from 0.97 to 1.03. In X and Z any overlap is enough, but boxes that
                // merely share an edge do not count.
                return MathF.Abs(b.Max.Y - max.Y) <= 0.03f && b.Min.X < max.X && b.Max.X > min.X && b.Min.Z < max.Z && b.Max.Z > min.Z;
            });
            Assert.True(drawn, $"{template}: the top of collider {box.GameObject.Path} at y {max.Y:0.000} is not the top of anything drawn");
        }
    }

    [Fact]
    public void Every_sound_a_prop_plays_is_in_the_sound_bank()
    {
        // These names are constants in code, so no template search would find them. The set drops
        // repeats, and each file is looked up once.
        var names = new HashSet<string>
        {
            CleanerMover.DriveSound, BreakRightMover.TipSound, DeskFanBlow.HumSound, SkateboardMover.RollSound, RoomLamp.OnSound,
        };
        foreach (var root in TemplateNames().Concat(ShippedRooms.Playable()).Append("rooms/finish").Select(PropRig.Content.LoadTemplate))
        {
            // Passing true includes inactive objects, so a sound on something that starts switched
            // off is checked too.
            names.UnionWith(root.GetComponentsInChildren<ColliderSound>(true).Select(s => s.soundOnCollide));
            names.UnionWith(root.GetComponentsInChildren<TriggerSound>(true).Select(s => s.soundOnTrigger));
            names.UnionWith(root.GetComponentsInChildren<GroundCollisionSound>(true).Select(s => s.soundName));
        }
        foreach (var name in names)
            Assert.True(File.Exists(Path.Combine(PropRig.Content.Root, "sounds", name + ".wav")), $"no sound \"{name}\" in content/sounds");
    }

    /// <summary>The kinds of prop a room can carry, each told by the component that makes it what it is.</summary>
    private static readonly (string kind, Func<GameObject, bool> has)[] Kinds =
    [
        ("sliding shelf", r => Loose<HorizontalMover>(r)),
        ("lift shelf", r => Loose<VerticalMover>(r)),
        ("tipping shelf", r => Loose<BreakRightMover>(r)),
        ("shelf that picks its movement", r => Has<ShelfObject>(r)),
        ("robot vacuum", r => Has<CleanerMover>(r)),
        ("desk fan", r => Has<DeskFanBlow>(r)),
        ("toaster", r => Has<RoomToaster>(r)),
        ("skateboard", r => Has<SkateboardMover>(r)),
        ("candy machine", r => Has<CandyMachine>(r)),
        ("loudspeaker", r => Has<RoomLoudspeaker>(r)),
        ("lamp that lights", r => Has<RoomLamp>(r)),
        ("microwave", r => Has<RoomMicrowave>(r)),
        ("falling chair", r => Has<FaillingChair>(r)),
    ];

    /// <summary>
    /// Inactive objects count, so a prop that a room keeps switched off at first still marks that
    /// room as carrying it.
    /// </summary>
    private static bool Has<T>(GameObject room) where T : class => room.GetComponentsInChildren<T>(true).Count > 0;

    /// <summary>A mover of its own, not one of the movements a <see cref="ShelfObject"/> chooses from.</summary>
    private static bool Loose<T>(GameObject room) where T : GenericInteractive =>
        room.GetComponentsInChildren<T>(true).Any(m => !room.GetComponentsInChildren<ShelfObject>(true).Any(s => s.movers.Contains(m)));

    [Fact]
    public void Every_kind_of_prop_is_in_at_least_two_rooms_and_every_room_has_one()
    {
        // ToDictionary throws on a repeated key, so Playable must not list the finish room itself.
        var rooms = ShippedRooms.Playable().Append(RoomPlaytest.FinishRoomTemplate).ToDictionary(r => r, PropRig.Content.LoadTemplate);
        foreach (var (kind, has) in Kinds)
        {
            // Several props of one kind in the same room count once, since rooms are counted and
            // not components.
            var carrying = rooms.Where(r => has(r.Value)).Select(r => r.Key).ToList();
            Assert.True(carrying.Count >= 2, $"the {kind} is in {carrying.Count} room(s): {string.Join(", ", carrying)}");
        }
        foreach (var (name, room) in rooms)
            Assert.True(Kinds.Any(k => k.has(room)), $"{name} has no prop that moves or answers the bottle");
    }

    [Theory]
    [MemberData(nameof(RoomsWithMarkers))]
    public void No_marker_stands_on_a_prop_that_moves_or_where_a_fan_or_toaster_reaches(string room)
    {
        using var rig = new PropRig();
        var placed = rig.World.Instantiate(PropRig.Content.LoadTemplate(room)).GetComponent<Upright.Game.Levels.RoomDef>()!;
        placed.PlaceOnPosition(new Vector3(0, 0.001f, 0));
        rig.Host.Step();
        // The spawn point is required, while a null savePoints gives no markers and a null
        // finishPos is passed over.
        var markers = new List<(string name, Transform at)> { ("spawnPoint", placed.spawnPoint!) };
        markers.AddRange((placed.savePoints ?? []).Select((s, i) => ($"savePoints[{i}]", s)));
        if (placed.finishPos is { } finish)
            markers.Add(("finishPos", finish));
        var reaches = placed.GetComponentsInChildren<BoxCollider>()
            .Where(c => c.isTrigger && (c.GetComponent<DeskFanBlow>() is not null || c.GetComponent<RoomToaster>() is not null))
            .ToList();
        foreach (var (name, at) in markers)
        {
            var p = at.Position;
            // The ray starts 0.05 above the marker and runs 0.1 down, so it accepts a surface from
            // 0.05 above to 0.05 below the marker.
            Assert.True(rig.Physics.Raycast(p + new Vector3(0, 0.05f, 0), -Vector3.UnitY, 0.1f, Layers.Everything, out var hit), $"{room}: nothing under {name}");
            // A kinematic body counts as moving too: only a collider without any rigidbody is
            // fixed furniture.
            Assert.True(hit.Collider.attachedRigidbody is null, $"{room}: {name} stands on {hit.GameObject.Path}, which moves");
            foreach (var reach in reaches)
            {
                var centre = reach.Transform.TransformPoint(reach.center);
                // Only X and Y are compared, so depth in Z never excuses a marker. A reach 1 wide
                // has half.X = 0.5, and with half the bottle's width added a marker closer than
                // 0.67 to its centre in X overlaps if the heights also cross.
                var half = reach.size * 0.5f;
                // The bottle standing there: 0.34 across and a unit tall.
                bool overlaps = MathF.Abs(p.X - centre.X) < half.X + 0.17f && p.Y + 1f > centre.Y - half.Y && p.Y < centre.Y + half.Y;
                Assert.False(overlaps, $"{room}: a bottle at {name} stands in the reach of {reach.GameObject.Path}");
            }
        }
    }

    public static TheoryData<string> RoomsWithMarkers => ShippedRooms.Data(ShippedRooms.Playable().Append(RoomPlaytest.FinishRoomTemplate));
}
