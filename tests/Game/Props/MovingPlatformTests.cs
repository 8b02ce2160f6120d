/*
 * Runs the moving props for many steps and checks their paths, their timing and what they carry or
 * react to. The generic movers are built by hand in Sliding, while shelves, vacuum and tipping
 * shelf come from templates placed in a PropRig. Expected positions are relative to the holder or
 * the placed root, since these props are authored in local space and move with their room. The
 * tipping tests share TippingShelf, Touch and TiltOf to set up the shelf, hit it and read its
 * angle.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Play;
using Upright.Game.Props;
using Xunit;

namespace Upright.Tests.Game.Props;

/// <summary>Shelves that slide and lift, the robot vacuum and the tipping shelf.</summary>
public class MovingPlatformTests
{
    /// <summary>A holder at <paramref name="holderAt"/> with a kinematic board under it carrying a mover with its default settings.</summary>
    private static (GameObject holder, Rigidbody board) Sliding<T>(PropRig rig, Vector3 holderAt) where T : GenericInteractive, new()
    {
        var holder = rig.World.CreateObject("Holder");
        holder.Transform.Position = holderAt;
        var board = rig.World.CreateObject("Board", holder.Transform);
        // The board stays inactive while it is put together, so the mover first becomes active
        // with its body and collider in place and under its holder.
        board.SetActive(false);
        var body = board.AddComponent<Rigidbody>();
        body.isKinematic = true;
        board.AddComponent<BoxCollider>().size = new Vector3(1f, 0.06f, 0.5f);
        board.AddComponent<T>();
        board.SetActive(true);
        return (holder, body);
    }

    /// <summary>
    /// Picks the axis of travel, so one test body serves both the slide and the lift.
    /// </summary>
    private static float Along(Vector3 v, bool horizontal) => horizontal ? v.X : v.Y;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sliding_mover_travels_half_a_unit_either_side_of_its_holder_and_follows_the_holder(bool horizontal)
    {
        using var rig = new PropRig();
        var start = new Vector3(10, 2, 0);
        var (holder, board) = horizontal ? Sliding<HorizontalMover>(rig, start) : Sliding<VerticalMover>(rig, start);
        float centre = Along(start, horizontal);

        // Default passes are 3 s, give or take 1 s (0.5 s for the lift): time the arrivals at alternate ends.
        var arrivals = new List<float>();
        float min = float.MaxValue, max = float.MinValue;
        // The end reached last: -1, 1, or 0 before any arrival. Comparing against it counts a stay
        // at one end once and makes the recorded arrivals alternate.
        int lastEnd = 0;
        for (int frame = 0; frame < 60 * 14; frame++)
        {
            rig.Host.Step();
            var p = board.position;
            float now = Along(p, horizontal);
            // The other axis must not drift: a slide keeps its height and a lift keeps its x.
            Assert.Equal(horizontal ? start.Y : start.X, horizontal ? p.Y : p.X, 3);
            min = MathF.Min(min, now);
            max = MathF.Max(max, now);
            // Within 0.01 of the half-unit limit counts as an end. For the slide around x = 10
            // that means below 9.51 or above 10.49.
            int end = now < centre - 0.49f ? -1 : now > centre + 0.49f ? 1 : 0;
            if (end != 0 && end != lastEnd)
            {
                arrivals.Add((float)rig.World.Time.Time);
                lastEnd = end;
            }
        }
        Assert.InRange(min, centre - 0.501f, centre - 0.49f);
        Assert.InRange(max, centre + 0.49f, centre + 0.501f);
        // At least four arrivals guarantee that the loop below times two passes or more and does
        // not succeed on an empty range.
        Assert.True(arrivals.Count >= 4, $"only {arrivals.Count} arrivals at an end in 14 s");
        float bias = horizontal ? 1f : 0.5f;
        // Starts at the third arrival, so the first timed pass runs from the second arrival to the
        // third. With the 0.1 margin a slide may take 1.9 to 4.1 seconds and a lift 2.4 to 3.6.
        for (int i = 2; i < arrivals.Count; i++)
            Assert.InRange(arrivals[i] - arrivals[i - 1], 3f - bias - 0.1f, 3f + bias + 0.1f);

        // The room moves (as the level builder places it): the path goes with it.
        holder.Transform.Position = start + new Vector3(7, 1, 0);
        // Two steps for the board to take up the moved path before each frame is held to the new
        // limits, centred on x = 17 for the slide and y = 3 for the lift.
        rig.Host.Step(2);
        float moved = Along(start + new Vector3(7, 1, 0), horizontal);
        for (int frame = 0; frame < 60 * 4; frame++)
        {
            rig.Host.Step();
            Assert.InRange(Along(board.position, horizontal), moved - 0.501f, moved + 0.501f);
        }
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData("props/shelf_sliding", 0.9f)]
    [InlineData("props/shelf_lift", 1.6f)]
    public void A_moving_shelf_carries_the_bottle_standing_on_it(string template, float height)
    {
        using var rig = new PropRig();
        var shelf = rig.Place(template, new Vector3(4, height, 0));
        var board = shelf.Transform.Find("Board")!.GameObject.GetComponent<Rigidbody>()!;
        rig.Host.Step(2);
        // The board has already been moving for two steps, so the bottle is placed at its present
        // position and not at the authored one.
        var bottle = rig.Bottle(board.position);
        rig.Host.Step(10);

        // Taken after ten steps of settling. From here on the bottle may shift less than 0.08
        // against the board, whatever the board does.
        var offset = bottle.Transform.Position - board.position;
        var travelled = 0f;
        var previous = board.position;
        for (int frame = 0; frame < 60 * 5; frame++)
        {
            rig.Host.Step();
            // Adds up the path step by step, since a shelf going back and forth may end close to
            // where it began.
            travelled += Vector3.Distance(board.position, previous);
            previous = board.position;
            var now = bottle.Transform.Position - board.position;
            Assert.True(Vector3.Distance(now, offset) < 0.08f, $"frame {frame}: the bottle slid {Vector3.Distance(now, offset):0.000} on the shelf");
        }
        Assert.True(travelled > 1.5f, $"the shelf moved only {travelled:0.00}");
        Assert.True(Autoplayer.IsStanding(bottle, 6f), "the bottle rode the shelf upright");
    }

    /// <summary>
    /// The cases sit on both sides of each limit: 39 and 40, 59 and 60.
    /// </summary>
    [Theory]
    [InlineData(39, 1f)]
    [InlineData(40, 1.5f)]
    [InlineData(59, 1.5f)]
    [InlineData(60, 1f)]
    [InlineData(0, 1f)]
    public void The_cleaners_arm_is_wider_on_levels_40_to_59(int level, float width)
    {
        using var rig = new PropRig(level);
        var template = PropRig.Content.LoadTemplate("props/robot_vacuum");
        // Kept so that the edited template can be put back after the copy is made.
        var authored = template.Transform.Find("Cleaner/Arm")!.LocalScale;
        // The shipped arm is authored at 1, so levels below 40 keep 1 as well; prove the authored value is what stays.
        template.Transform.Find("Cleaner/Arm")!.LocalScale = new Vector3(level < 40 ? 0.8f : authored.X, 1.1f, 0.9f);
        var cleaner = rig.World.Instantiate(template);
        // Restored straight after the copy, because the template comes from shared content and
        // other tests may load it too.
        template.Transform.Find("Cleaner/Arm")!.LocalScale = authored;
        var arm = cleaner.Transform.Find("Cleaner/Arm")!.LocalScale;
        // Below level 40 the altered 0.8 must survive in the copy. From 40 on the expected width
        // applies, and y and z keep their edited values on all levels.
        Assert.Equal(level < 40 ? 0.8f : width, arm.X);
        Assert.Equal(new Vector2(1.1f, 0.9f), new Vector2(arm.Y, arm.Z));
        // A null from HandWidthFor stands for no override, so the authored width is what counts
        // then.
        Assert.Equal(width, CleanerMover.HandWidthFor(level) ?? authored.X);
    }

    [Fact]
    public void The_cleaner_drives_out_to_its_far_end_then_shuttles_for_good()
    {
        using var rig = new PropRig();
        var vacuum = rig.Place("props/robot_vacuum", new Vector3(6, 0, 0));
        var cleaner = vacuum.GetComponentInChildren<CleanerMover>()!;
        var body = cleaner.GetComponent<Rigidbody>()!;
        rig.Host.Step();
        Assert.Equal(new[] { CleanerMover.DriveSound }, rig.Backend.Started);

        // The first path has its own duration; two extra steps make sure the cleaner has reached
        // maxX, measured from the root at x = 6.
        rig.Host.Step((int)(cleaner.firstPathTime * 60) + 2);
        Assert.Equal(6 + cleaner.maxX, body.position.X, 2);
        float min = float.MaxValue, max = float.MinValue;
        // A little more than two passes of the second path, enough to touch both ends whichever
        // way it sets out.
        for (int frame = 0; frame < (int)(cleaner.secondPathTime * 60 * 2.2f); frame++)
        {
            rig.Host.Step();
            min = MathF.Min(min, body.position.X);
            max = MathF.Max(max, body.position.X);
            Assert.Equal(0f, body.position.Y, 3);
        }
        Assert.Equal(6 + cleaner.minX, min, 2);
        Assert.Equal(6 + cleaner.maxX, max, 2);
        // Still the one start from the first step: turning round at an end must not start the
        // drive sound again.
        Assert.Single(rig.Backend.Started);
    }

    /// <summary>A tipping shelf at x = 3 and a box above its right half that drops onto it when sent down.</summary>
    private static (BreakRightMover shelf, Rigidbody board, Rigidbody box) TippingShelf(PropRig rig, string tag)
    {
        var shelf = rig.Place("props/shelf_tipping", new Vector3(3, 1.5f, 0)).GetComponentInChildren<BreakRightMover>()!;
        // A quarter unit right of the shelf's centre and 0.7 above it, so the box hangs clear
        // until Touch sends it down.
        var box = rig.Mover("Box", tag, new Vector3(3.25f, 2.2f, 0));
        rig.Host.Step(2);
        return (shelf, shelf.GetComponent<Rigidbody>()!, box);
    }

    /// <summary>Sends the box down onto the shelf from above its right half and back up again.</summary>
    private static void Touch(PropRig rig, Rigidbody box)
    {
        // Resetting the position first makes each touch alike. Twenty steps at speed 4 would cover
        // about 1.3 units, more than the 0.7 to the shelf, so the box reaches it; the way up takes
        // it off again.
        box.position = new Vector3(3.25f, 2.2f, 0);
        rig.Host.Step();
        box.velocity = new Vector3(0, -4, 0);
        rig.Host.Step(20);
        box.velocity = new Vector3(0, 4, 0);
        rig.Host.Step(20);
        box.velocity = Vector3.Zero;
    }

    /// <summary>The board's turn about z in degrees, in (−180, 180].</summary>
    private static float TiltOf(Rigidbody board)
    {
        // The remainder keeps the sign of the angle, so it lies between -360 and 360 and one
        // correction is enough: 350 becomes -10, -190 becomes 170, and -180 becomes 180.
        float z = Euler.ToAngles(board.rotation).Z % 360f;
        return z > 180f ? z - 360f : z <= -180f ? z + 360f : z;
    }

    [Fact]
    public void A_tipping_shelf_tips_once_however_often_the_bottle_touches_it()
    {
        using var rig = new PropRig();
        var (shelf, board, box) = TippingShelf(rig, "Player");
        Touch(rig, box);
        Assert.True(shelf.IsTipping);
        // The second touch comes while the shelf is still turning, and the third, below, once it
        // has finished. Neither may start another turn or another sound.
        Touch(rig, box);
        rig.Host.Step((int)(shelf.timeAnim * 60));

        Assert.True(shelf.Triggered);
        Assert.False(shelf.IsTipping);
        Assert.Equal(shelf.angleTurn, TiltOf(board), 1);
        Touch(rig, box);
        Assert.Equal(new[] { BreakRightMover.TipSound }, rig.Backend.Started);
    }

    [Fact]
    public void A_body_that_is_not_the_bottle_never_tips_the_shelf()
    {
        using var rig = new PropRig();
        var (shelf, board, box) = TippingShelf(rig, "Untagged");
        Touch(rig, box);
        // Touched twice, so that neither a first nor a repeated contact from an untagged body
        // starts the turn.
        Touch(rig, box);
        rig.Host.Step(60);
        Assert.False(shelf.IsTipping || shelf.Triggered);
        Assert.Equal(0f, TiltOf(board), 3);
        Assert.Empty(rig.Backend.Started);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tipped_or_tipping_shelf_is_upright_and_ready_again_after_it_is_reactivated(bool midway)
    {
        using var rig = new PropRig();
        var (shelf, board, box) = TippingShelf(rig, "Player");
        Touch(rig, box);
        // Thirty steps after the touch leave the shelf partly turned; the full animation time
        // leaves it at its final angle. Reactivation has to undo both.
        rig.Host.Step(midway ? 30 : (int)(shelf.timeAnim * 60));
        Assert.NotEqual(0f, TiltOf(board), 1);

        shelf.GameObject.SetActive(false);
        shelf.GameObject.SetActive(true);
        rig.Host.Step(2);
        Assert.False(shelf.IsTipping || shelf.Triggered);
        Assert.Equal(0f, TiltOf(board), 3);
        // Another second of steps would show a turn that had outlived the deactivation and gone on
        // tilting the board.
        rig.Host.Step(60);
        Assert.Equal(0f, TiltOf(board), 3);

        Touch(rig, box);
        rig.Host.Step((int)(shelf.timeAnim * 60));
        Assert.True(shelf.Triggered);
        Assert.Equal(shelf.angleTurn, TiltOf(board), 1);
        // One sound for each of the two turns; the reset in between makes none.
        Assert.Equal(2, rig.Backend.Started.Count(s => s == BreakRightMover.TipSound));
    }
}
