/*
 * Builds a prop around a component whose reference is left unset, sets it off repeatedly and
 * expects exactly one error from the whole run. Each entry in Cases supplies the component, the
 * kind of poke, the tag of the poking body and the field the error must name. The test pokes twice
 * and then switches the prop off and on, so a component that logs per touch or per activation
 * fails. Exceptions inside a frame surface from Step, because the rig's world rethrows them.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Game.Props;
using Xunit;

namespace Upright.Tests.Game.Props;

/// <summary>
/// A prop whose content lacks a referenced object logs one error naming the object and the
/// field, does nothing else, and never throws out of a frame (the rig rethrows anything that would).
/// </summary>
public class PropFaultTests
{
    /// <summary>How a case sets the prop off: it is enough to be active, or a body tagged so touches or enters it.</summary>
    public enum Poke
    {
        Active,
        Touch,
        Enter,
    }

    /// <summary>
    /// Add returns the component under test, whose type name the error must carry. Tag is used only
    /// when a body is sent, and Holder set to false leaves the prop without a parent.
    /// </summary>
    private sealed record Case(Func<GameObject, Component> Add, Poke Poke, string Tag, string Field, bool Holder = true);

    /// <summary>
    /// Where a case adds a kinematic body first, the body is there so that the field named in the
    /// case is the reference found missing. A bad list element is named with its index, as in
    /// movers[0].
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["sliding shelf without a body"] = new(go => go.AddComponent<HorizontalMover>(), Poke.Active, "", "body"),
        ["lift without a holder"] = new(go => { go.AddComponent<Rigidbody>().isKinematic = true; return go.AddComponent<VerticalMover>(); }, Poke.Active, "", "holder", Holder: false),
        ["cleaner without its arm"] = new(go => { go.AddComponent<Rigidbody>().isKinematic = true; return go.AddComponent<CleanerMover>(); }, Poke.Active, "", "cleanerHand"),
        ["tipping shelf without a body"] = new(go => go.AddComponent<BreakRightMover>(), Poke.Touch, "Player", "body"),
        ["fan without wind"] = new(go => go.AddComponent<DeskFanBlow>(), Poke.Enter, "Player", "windBlowParticles"),
        ["toaster without toast"] = new(go => go.AddComponent<RoomToaster>(), Poke.Enter, "Player", "firstToast"),
        ["toast kick without a bottle"] = new(go => go.AddComponent<ToasterKick>(), Poke.Enter, ToasterKick.ToastTag, "bottle"),
        ["skateboard without a board"] = new(go => go.AddComponent<SkateboardMover>(), Poke.Enter, "Player", "thisBoard"),
        ["candy machine without candy"] = new(go => go.AddComponent<CandyMachine>(), Poke.Touch, "Untagged", "emitter"),
        ["collider animator without an animator"] = new(go => go.AddComponent<ColliderAnimator>(), Poke.Touch, "Player", "animator"),
        ["trigger animator without an animator"] = new(go => go.AddComponent<TriggerAnimator>(), Poke.Enter, "Untagged", "animator"),
        ["loudspeaker without an animator"] = new(go => go.AddComponent<RoomLoudspeaker>(), Poke.Touch, "Player", "thisAnimator"),
        ["lamp without a light"] = new(go => go.AddComponent<RoomLamp>(), Poke.Touch, "Player", "lampLight"),
        ["microwave without its window"] = new(go => go.AddComponent<RoomMicrowave>(), Poke.Touch, "Player", "microwaveMesh"),
        ["chair without a body"] = new(go => go.AddComponent<FaillingChair>(), Poke.Touch, "Player", "rBody"),
        ["shelf without movers"] = new(go => go.AddComponent<ShelfObject>(), Poke.Active, "", "movers"),
        ["shelf whose mover is gone"] = new(go => { var s = go.AddComponent<ShelfObject>(); s.movers = [null!]; return s; }, Poke.Active, "", "movers[0]"),
        ["premium bottle without particles"] = new(go => go.AddComponent<PremiumBottle>(), Poke.Active, "", "particles"),
    };

    /// <summary>
    /// Only the key is passed, because Case is private and cannot appear in a public test
    /// signature. The test looks the case up again by name.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_prop_missing_a_referenced_object_logs_one_error_naming_it_and_does_nothing(string name)
    {
        var c = Cases[name];
        using var rig = new PropRig();
        var holder = rig.World.CreateObject("Room");
        var prop = rig.World.CreateObject("Prop", c.Holder ? holder.Transform : null);
        // Kept inactive while it is built, so the component first activates with its collider,
        // position and any body already in place.
        prop.SetActive(false);
        prop.Transform.Position = new Vector3(0, 1, 0);
        prop.AddComponent<BoxCollider>().isTrigger = c.Poke == Poke.Enter;
        var component = c.Add(prop);
        prop.SetActive(true);

        rig.Host.Step(5);
        if (c.Poke != Poke.Active)
        {
            var body = rig.Mover("Poker", c.Tag, new Vector3(-3, 1, 0), 0.2f);
            // The second pass repeats the contact, which would expose a component that logs on
            // every touch.
            for (int pass = 0; pass < 2; pass++)
            {
                // For a touch the box starts 0.8 above the prop's centre and drops at 4 a second,
                // enough to reach it within the 15 frames. For an enter it is put still at the
                // centre of the trigger.
                body.position = c.Poke == Poke.Touch ? new Vector3(0, 1.8f, 0) : new Vector3(0, 1, 0);
                body.velocity = c.Poke == Poke.Touch ? new Vector3(0, -4, 0) : Vector3.Zero;
                rig.Host.Step(15);
                // Parking the box 3 units away ends the contact, so the next pass begins a new
                // one.
                body.position = new Vector3(-3, 1, 0);
                rig.Host.Step(5);
            }
        }
        rig.Host.Step(30);
        prop.SetActive(false);
        prop.SetActive(true);
        rig.Host.Step(5);

        // Single fails on no error as well as on two, so this covers both a silent prop and a
        // repeating one.
        var error = Assert.Single(rig.Errors);
        Assert.Contains($"[{component.GetType().Name}]", error);
        Assert.Contains($"\"{prop.Path}\"", error);
        Assert.Contains($"field \"{c.Field}\"", error);
    }
}
