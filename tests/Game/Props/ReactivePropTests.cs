/*
 * Drives a tagged, gravity-free box, or the real bottle, against props in a fresh PropRig and
 * reads back what the props did. Contacts are noticed only while the host steps, so a test places
 * the box, steps, and then looks at component state and at rig.Backend.Started. That list grows
 * through the whole test, so its counts are running totals. Switching a prop off and on stands for
 * its room being put away and reused, and several tests read the reset state straight after it,
 * without a step.
 */
using System.Numerics;
using Upright.Engine.Animation;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Game.Bottle;
using Upright.Game.Data;
using Upright.Game.Props;
using Xunit;

namespace Upright.Tests.Game.Props;

/// <summary>Furniture that answers the bottle: lamps, the microwave, the chair, the animation and sound hooks, shelves that pick a movement.</summary>
public class ReactivePropTests
{
    /// <summary>Brings the box down onto the top at <paramref name="top"/> and, unless told to stay, lifts it off again.</summary>
    private static void Touch(PropRig rig, Rigidbody box, Vector3 top, bool stay = false)
    {
        // A default box is 0.3 across, so its underside starts 0.35 above the top. At 3 a second
        // it arrives after about 7 of the 20 frames at 60 a second.
        box.position = top + new Vector3(0, 0.5f, 0);
        box.velocity = new Vector3(0, -3, 0);
        rig.Host.Step(20);
        // The box is left pressing on the prop, and the caller has to lift it or move it away.
        if (stay)
            return;
        // 20 frames at 4 a second raise the box about 1.3, which breaks the contact so that
        // another Touch counts as a new one.
        box.velocity = new Vector3(0, 4, 0);
        rig.Host.Step(20);
        // The box has no gravity, so with zero velocity it hangs where it is until the next move.
        box.velocity = Vector3.Zero;
    }

    [Fact]
    public void A_lamp_lights_once_when_the_bottle_lands_by_it_and_goes_off_with_its_room()
    {
        using var rig = new PropRig();
        var lamp = rig.Place("props/lamp_nightstand", new Vector3(2, 0, 0)).GetComponent<RoomLamp>()!;
        var box = rig.Mover("Box", "Player", new Vector3(-2, 2, 0));
        rig.Host.Step();
        Assert.False(lamp.IsOn);
        // The mesh must not wear the lit material yet, or the check after the touch would prove
        // nothing.
        Assert.NotSame(lamp.lampOnMat, lamp.lampMesh!.SharedMaterial);

        Touch(rig, box, new Vector3(2, 0.62f, 0));
        // A second landing on a lit lamp must change nothing, which is why the list of started
        // sounds below still holds one entry.
        Touch(rig, box, new Vector3(2, 0.62f, 0));
        Assert.True(lamp.IsOn);
        Assert.Same(lamp.lampOnMat, lamp.lampMesh.SharedMaterial);
        Assert.Equal(new[] { RoomLamp.OnSound }, rig.Backend.Started);

        // No frame runs between these calls and the checks, so the lamp has to reset as it is
        // switched off or on, not in a later update.
        lamp.GameObject.SetActive(false);
        lamp.GameObject.SetActive(true);
        Assert.False(lamp.IsOn);
        Assert.Same(lamp.lampOffMat, lamp.lampMesh.SharedMaterial);
        Touch(rig, box, new Vector3(2, 0.62f, 0));
        Assert.True(lamp.IsOn);
        // One sound from before the reset and one from this landing.
        Assert.Equal(2, rig.Backend.Started.Count);
    }

    [Fact]
    public void A_lamp_ignores_anything_but_the_bottle()
    {
        using var rig = new PropRig();
        var lamp = rig.Place("props/lamp_floor", new Vector3(2, 0, 0)).GetComponent<RoomLamp>()!;
        // The tag is what tells the bottle from other bodies, so an untagged box coming down on
        // the lamp must leave it dark and silent.
        var box = rig.Mover("Box", "Untagged", new Vector3(-2, 2, 0));
        Touch(rig, box, new Vector3(2, 1.6f, 0));
        Assert.False(lamp.IsOn);
        Assert.Empty(rig.Backend.Started);
    }

    [Fact]
    public void The_microwave_shows_its_lit_look_only_while_the_bottle_stays_on_it()
    {
        using var rig = new PropRig();
        var microwave = rig.Place("props/microwave", new Vector3(2, 1, 0)).GetComponent<RoomMicrowave>()!;
        var box = rig.Mover("Box", "Player", new Vector3(-2, 2, 0));
        rig.Host.Step();
        var window = microwave.microwaveMesh!;

        Touch(rig, box, new Vector3(2, 1.32f, 0), stay: true);
        Assert.Same(microwave.microwaveOnMat, window.SharedMaterial);
        // Another half second of contact shows that the lit look lasts as long as the bottle stays
        // and does not run out by itself.
        rig.Host.Step(30);
        Assert.Same(microwave.microwaveOnMat, window.SharedMaterial);
        // Touch returned early, so the box is lifted here by hand, and the end of the contact
        // should bring the unlit look back.
        box.velocity = new Vector3(0, 4, 0);
        rig.Host.Step(20);
        Assert.Same(microwave.microwaveOffMat, window.SharedMaterial);

        Touch(rig, box, new Vector3(2, 1.32f, 0), stay: true);
        // The box is still resting on top, so the unlit look must come from the deactivation
        // itself and not from the contact ending.
        microwave.GameObject.SetActive(false);
        Assert.Same(microwave.microwaveOffMat, window.SharedMaterial);
        // One hum for each of the two landings; holding the contact for longer adds none.
        Assert.Equal(new[] { "microwave_hum", "microwave_hum" }, rig.Backend.Started);
    }

    /// <summary>
    /// Each row gives the template, the tag of the box and whether the animation should fire. The
    /// pouf is the one that tells the tags apart.
    /// </summary>
    public static TheoryData<string, string, bool> Animators => new()
    {
        { "props/toaster", "Untagged", true },
        { "props/toaster", "Player", true },
        { "props/pouf", "Untagged", false },
        { "props/pouf", "Player", true },
    };

    [Theory]
    [MemberData(nameof(Animators))]
    public void A_trigger_animator_answers_anything_and_a_collider_animator_only_the_bottle(string template, string tag, bool fires)
    {
        using var rig = new PropRig();
        rig.Box("Table", new Vector3(2, 0.5f, 0.1f), new Vector3(2, 1, 1));
        var prop = rig.Place(template, new Vector3(2, 1, 0));
        var animator = (prop.GetComponent<TriggerAnimator>()?.animator ?? prop.GetComponent<ColliderAnimator>()!.animator)!;
        // The expected name is read from the component, so the test follows the content if the
        // trigger is renamed there.
        string onCollide = prop.GetComponent<TriggerAnimator>()?.animTrigOnCollide ?? prop.GetComponent<ColliderAnimator>()!.animTrigOnCollide;
        var box = rig.Mover("Box", tag, new Vector3(-2, 3, 0));
        rig.Host.Step();
        // Nothing has played yet, so a null clip after the contact means that the touch was not
        // answered.
        Assert.Null(animator.CurrentClip);

        // The pouf gets a higher start than the toaster. At 3 a second the box can travel 0.6 in
        // the 12 frames that follow.
        box.position = new Vector3(2, template == "props/pouf" ? 1.8f : 1.6f, 0);
        box.velocity = new Vector3(0, -3, 0);
        rig.Host.Step(12);
        // The clip's name is compared with the trigger's name, so the two must match in the
        // content for this check to hold.
        Assert.Equal(fires ? onCollide : null, animator.CurrentClip?.name);

        // Deactivated, both set their rest trigger, whoever touched them.
        prop.SetActive(false);
        Assert.Equal("rest", animator.CurrentClip?.name);
    }

    [Fact]
    public void A_shelf_with_one_mover_always_starts_it()
    {
        using var rig = new PropRig();
        var shelf = rig.World.CreateObject("Shelf");
        // Inactive during assembly, so that movers is filled before the shelf first activates.
        shelf.SetActive(false);
        var board = rig.World.CreateObject("Board", shelf.Transform);
        board.AddComponent<Rigidbody>().isKinematic = true;
        var mover = board.AddComponent<HorizontalMover>();
        // Starts disabled, so finding it enabled later shows that the shelf turned it on.
        mover.Enabled = false;
        shelf.AddComponent<ShelfObject>().movers = [mover];
        shelf.SetActive(true);
        rig.Host.Step(30);
        Assert.True(mover.Enabled);
        // Being enabled is not enough: the board must have left its starting place as well.
        Assert.NotEqual(0f, board.Transform.LocalPosition.X);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_shelf_with_three_movers_picks_each_about_a_third_of_the_time_and_only_that_one_moves()
    {
        using var rig = new PropRig();
        var picks = new Dictionary<Type, int>();
        var shelves = new List<ShelfObject>();
        // Shelves are set 3 apart along X, so each has its own space.
        for (int i = 0; i < 300; i++)
            shelves.Add(rig.Place("props/shelf_restless", new Vector3(i * 3, 3, 0)).GetComponent<ShelfObject>()!);
        rig.Host.Step();
        foreach (var shelf in shelves)
        {
            var chosen = shelf.Chosen!;
            picks[chosen.GetType()] = picks.GetValueOrDefault(chosen.GetType()) + 1;
            // The chosen mover must be enabled and the others disabled, compared by reference so
            // that an equal-looking mover cannot stand in.
            Assert.All(shelf.movers, m => Assert.Equal(ReferenceEquals(m, chosen), m.Enabled));
        }
        // Picks are keyed by type, so the template's three movers have to be of three different
        // types.
        Assert.Equal(3, picks.Count);
        // An even pick gives about 100 each out of 300, with a standard deviation near 8. The
        // allowed 30 either way is over three deviations, wide enough for chance yet narrow enough
        // to catch a biased pick.
        Assert.All(picks.Values, n => Assert.InRange(n, 70, 130));
    }

    [Fact]
    public void A_chair_the_bottle_touches_twice_tilts_once_then_falls_with_one_crash()
    {
        using var rig = new PropRig();
        var chair = rig.Place("props/falling_chair", new Vector3(2, 0, 0)).GetComponentInChildren<FaillingChair>()!;
        var body = chair.GetComponent<Rigidbody>()!;
        var box = rig.Mover("Box", "Player", new Vector3(-2, 2, 0));
        rig.Host.Step();

        Touch(rig, box, new Vector3(1.77f, 0.48f, 0));
        Assert.True(chair.InRotate);
        Touch(rig, box, new Vector3(1.77f, 0.48f, 0));
        // Moved well clear, so the box cannot stop or prop up the falling chair.
        box.position = new Vector3(-3, 3, 0);
        // The body turning dynamic marks the moment the chair lets go. The limit is the chair's
        // own time in frames at 60 a second plus 10 spare, so a time of 0.5 would allow 40.
        Assert.True(rig.StepUntil(() => !body.isKinematic, (int)(chair.time * 60) + 10), "the chair never let go");
        // A body just released is still almost motionless and would pass the rest check at once,
        // so it gets a second to start falling.
        rig.Host.Step(60);
        Assert.True(rig.StepUntil(() => body.velocity.Length() < 0.05f && body.angularVelocity.Length() < 0.05f, 600), "the chair never came to rest");

        // It lies on its side, fallen the way it leaned, and it crashed onto the floor once.
        float tilt = Euler.ToAngles(body.rotation).Z % 360f;
        // Brings the angle into the range from -180 to 180 so it compares with a signed lean: 270
        // becomes -90.
        tilt = tilt > 180f ? tilt - 360f : tilt;
        // The resting angle is expected at twice the lean, give or take 10 degrees. A rotation of
        // 45 would accept 80 to 100, and the sign makes it fall to the side it leaned.
        Assert.InRange(tilt, chair.rotation * 2f - 10f, chair.rotation * 2f + 10f);
        Assert.Equal(new[] { "chair_fall" }, rig.Backend.Started);

        // Deactivated, it is kinematic again, back on its feet and ready.
        chair.GameObject.SetActive(false);
        chair.GameObject.SetActive(true);
        rig.Host.Step();
        Assert.True(body.isKinematic);
        Assert.False(chair.InRotate);
        Assert.Equal(new Vector3(2, 0, 0), body.Transform.Position);
        Assert.Equal(0f, Euler.ToAngles(body.rotation).Z, 2);
        // The state checks alone would pass on a chair that no longer reacts, so it is touched
        // once more.
        Touch(rig, box, new Vector3(1.77f, 0.48f, 0));
        Assert.True(chair.InRotate);
    }

    [Fact]
    public void A_ground_sound_plays_once_until_its_object_is_activated_again()
    {
        using var rig = new PropRig();
        var box = rig.Mover("Crate", "Untagged", new Vector3(0, 2, 0));
        var sound = box.GameObject.AddComponent<GroundCollisionSound>();
        sound.soundName = "chair_fall";
        // Each drop reaches the floor: the underside starts at 0.85 and needs about 13 of the 30
        // frames at 4 a second. The second landing must stay silent.
        for (int drop = 0; drop < 2; drop++)
        {
            box.position = new Vector3(0, 1, 0);
            box.velocity = new Vector3(0, -4, 0);
            rig.Host.Step(30);
        }
        Assert.True(sound.Collided);
        Assert.Single(rig.Backend.Started);

        box.GameObject.SetActive(false);
        box.GameObject.SetActive(true);
        Assert.False(sound.Collided);
        box.position = new Vector3(0, 1, 0);
        box.velocity = new Vector3(0, -4, 0);
        rig.Host.Step(30);
        // One sound from the first two drops together and one from the drop after reactivation.
        Assert.Equal(2, rig.Backend.Started.Count);
    }

    [Fact]
    public void The_loudspeaker_thumps_when_the_bottle_lands_on_it_even_with_no_game_manager()
    {
        using var rig = new PropRig();
        var speaker = rig.Place("props/loudspeaker", new Vector3(2, 0, 0)).GetComponent<RoomLoudspeaker>()!;
        var box = rig.Mover("Box", "Player", new Vector3(-2, 2, 0));
        Touch(rig, box, new Vector3(2, 0.95f, 0));
        Assert.Equal("thump", speaker.thisAnimator!.CurrentClip?.name);
        // The rig creates no game manager, so a speaker that reported its absence as an error
        // would be caught here.
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_resetter_puts_its_object_back_as_it_was_made()
    {
        using var rig = new PropRig();
        var box = rig.Mover("Crate", "Untagged", new Vector3(1, 2, 0));
        // Switched off while the resetter is added and filled in, so it activates with its flags
        // and body already set.
        box.GameObject.SetActive(false);
        var resetter = box.GameObject.AddComponent<RoomObjectResetter>();
        resetter.resetPosition = true;
        resetter.resetRotation = true;
        resetter.resetBody = true;
        resetter.thisBody = box;
        box.GameObject.SetActive(true);

        // 20 frames at 3 a second carry the crate about 1 along X, so the position check cannot
        // pass on an object that never moved.
        box.velocity = new Vector3(3, 0, 0);
        rig.Host.Step(20);
        box.GameObject.SetActive(false);
        // Read while the object is still inactive, so the reset has to happen on the way out and
        // not on the next activation.
        Assert.Equal(new Vector3(1, 2, 0), box.Transform.Position);
        Assert.Equal(Vector3.Zero, box.velocity);
        box.GameObject.SetActive(true);
        rig.Host.Step();
        // The body's own position is checked after a frame, since physics must agree with the
        // restored transform and not pull the object back.
        Assert.Equal(1f, box.position.X, 3);
    }

    [Theory]
    [InlineData(EBottleType.BottlePremium1)]
    [InlineData(EBottleType.BottlePremium2)]
    [InlineData(EBottleType.BottlePremium3)]
    public void A_premium_bottle_trails_particles_only_while_it_flies(EBottleType model)
    {
        using var rig = new PropRig();
        // Set before the bottle is created, so that the model under modelRoot is the premium one
        // searched for below.
        GameData.Instance.CurrentBottle = model;
        rig.Box("Table", new Vector3(0, 0.5f, 0), new Vector3(6, 1, 1));
        var bottle = rig.Bottle(new Vector3(-2, 1, 0));
        rig.Host.Step(10);
        var premium = bottle.modelRoot!.GameObject.GetComponentInChildren<PremiumBottle>()!;
        Assert.False(premium.particles!.IsPlaying);

        bottle.Kick();
        rig.Host.Step(10);
        Assert.True(premium.particles.IsPlaying);
        Assert.True(rig.StepUntil(() => !bottle.IsInAir, 120));
        // One more frame lets the particles respond to the landing that StepUntil has just seen.
        rig.Host.Step();
        Assert.False(premium.particles.IsPlaying);
    }
}
