/*
 * Tests World.Instantiate on small object trees, together with the searches, parenting and
 * rotation maths that work on such trees. Tree builds the template for the basic clone tests, with
 * references that point both into the tree and out of it. The Probe component records its handler
 * calls in the static Journal, which outlives a single test and so is cleared before it is read.
 * The component classes at the end serve the search test and the test of cloning from inside an
 * Awake.
 */
using System.Numerics;
using Upright.Engine.Core;
using Xunit;

namespace Upright.Tests.Engine.Core;

public class CloneTests
{
    /// <summary>
    /// The root's probe refers to the child, the child's probe and the child's transform, and its
    /// second mark leads to an object outside the tree; the child's target leads outside too. That
    /// object is handed back so a test can check that such references are left alone.
    /// </summary>
    private static GameObject Tree(out GameObject outside)
    {
        outside = new GameObject("outside");
        var root = new GameObject("root");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new GameObject("child") { Tag = "Player", Layer = Layers.Ground };
        child.Transform.SetParent(root.Transform, keepWorld: false);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var rp = root.AddComponent<Probe>();
        var cp = child.AddComponent<Probe>();
        rp.label = "r";
        rp.designerNumber = 7;
        rp.target = child;
        rp.partner = cp;
        rp.marks.Add(child.Transform);
        rp.marks.Add(outside.Transform);
        // Set to a value other than the default, so that a copied counter would show up as 99
        // where the test expects 0.
        rp.runtimeCounter = 99;
        cp.label = "c";
        cp.target = outside;
        return root;
    }

    [Fact]
    public void Designer_values_are_copied_and_runtime_state_starts_fresh()
    {
        Probe.Journal.Clear();
        var world = new World();
        var template = Tree(out _);
        var copy = world.Instantiate(template);
        var p = copy.GetComponent<Probe>()!;
        Assert.Equal("r", p.label);
        Assert.Equal(7, p.designerNumber);
        // The counter is runtime state: the copy starts from the field's default, not from the
        // template's 99.
        Assert.Equal(0, p.runtimeCounter);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        var child = copy.Transform.Find("child")!.GameObject;
        Assert.Equal("Player", child.Tag);
        Assert.Equal(Layers.Ground, child.Layer);
        Assert.Equal(30f, child.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void References_inside_the_tree_point_into_the_copy_and_outside_ones_stay()
    {
        Probe.Journal.Clear();
        var world = new World();
        var template = Tree(out var outside);
        // The cloner reuses its lookup from one clone to the next: a second clone of the
        // template, and a clone of a clone, must each point into themselves.
        var first = world.Instantiate(template);
        var copies = new[] { first, world.Instantiate(template), world.Instantiate(first) };
        foreach (var copy in copies)
        {
            var p = copy.GetComponent<Probe>()!;
            var child = copy.Transform.Find("child")!.GameObject;
            Assert.Same(child, p.target);
            Assert.Same(child.GetComponent<Probe>(), p.partner);
            Assert.Same(child.Transform, p.marks[0]);
            Assert.Same(outside.Transform, p.marks[1]);
            Assert.Same(outside, child.GetComponent<Probe>()!.target);
            // The list itself must be new, not just its items remapped, or a mark added to one
            // copy would appear in the template.
            Assert.NotSame(template.GetComponent<Probe>()!.marks, p.marks);
        }
        Assert.NotSame(copies[0].GetComponent<Probe>()!.marks, copies[1].GetComponent<Probe>()!.marks);
    }

    [Theory]
    [InlineData(false, false, "root,child,grandchild")]
    [InlineData(true, false, "root,grandchild")]
    [InlineData(false, true, "root")]
    [InlineData(true, true, "root")]
    public void Searches_below_an_object_skip_inactive_branches_unless_asked(bool childOff, bool rootOff, string found)
    {
        // root > child > grandchild, and a second child whose probe is off in every case.
        var root = new GameObject("root");
        root.AddComponent<Probe>().label = "root";
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, keepWorld: false);
        child.AddComponent<Probe>().label = "child";
        var grandchild = new GameObject("grandchild");
        grandchild.Transform.SetParent(child.Transform, keepWorld: false);
        grandchild.AddComponent<Probe>().label = "grandchild";
        grandchild.AddComponent<Marker>();
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(root.Transform, keepWorld: false);
        hidden.AddComponent<Probe>().label = "hidden";
        hidden.SetActive(false);
        // The grandchild hangs under a second node so that an inactive child hides a whole branch.
        if (childOff)
        {
            var keeper = new GameObject("keeper");
            keeper.Transform.SetParent(root.Transform, keepWorld: false);
            grandchild.Transform.SetParent(keeper.Transform, keepWorld: false);
            child.SetActive(false);
        }
        // Switching the root off hides everything below it, but the searches still return the
        // root's own component, which is why the expected text is "root" and not empty.
        root.SetActive(!rootOff);

        Assert.Equal(found, string.Join(",", root.GetComponentsInChildren<Probe>().Select(p => p.label)));
        // The order is depth first, with children in the order they were attached. When childOff
        // is set, grandchild sits under keeper, which was attached after hidden, so it comes last.
        Assert.Equal(childOff ? "root,child,hidden,grandchild" : "root,child,grandchild,hidden",
            string.Join(",", root.GetComponentsInChildren<Probe>(includeInactive: true).Select(p => p.label)));
        Assert.Equal("root", root.GetComponentInChildren<Probe>()!.label);
        // Only grandchild carries a Marker. With childOff it has moved to the active keeper and is
        // still found, so the root's state alone decides the result.
        Assert.Equal(!rootOff, root.GetComponentInChildren<Marker>() is not null);
        Assert.NotNull(root.GetComponentInChildren<Marker>(includeInactive: true));
    }

    [Fact]
    public void Handlers_run_during_the_clone_in_tree_order_and_the_template_is_untouched()
    {
        // The journal is static, so entries from earlier clones would otherwise stand in front of
        // the four expected here.
        Probe.Journal.Clear();
        var world = new World();
        var template = Tree(out _);
        world.Instantiate(template);
        // Each component gets Awake and OnEnable as a pair before the next one wakes, parent
        // before child; it is not all Awakes followed by all OnEnables.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "c.Awake", "c.OnEnable" }, Probe.Journal);
        Assert.True(template.IsTemplate);
        // Nothing in Tree switches the object off; as a template it still does not count as
        // active.
        Assert.False(template.ActiveInHierarchy);
    }

    [Fact]
    public void Parenting_keeps_or_resets_world_placement()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var a = world.CreateObject("a");
        a.Transform.Position = new Vector3(1, 1, 0);
        a.Transform.SetParent(parent.Transform, keepWorld: true);
        Assert.Equal(new Vector3(1, 1, 0), a.Transform.Position);
        // Position and scale of the parent are undone to keep the world place: (1 - 10) / 2 = -4.5
        // and (1 - 0) / 2 = 0.5.
        Assert.Equal(new Vector3(-4.5f, 0.5f, 0), a.Transform.LocalPosition);

        var b = world.CreateObject("b");
        b.Transform.Position = new Vector3(1, 1, 0);
        b.Transform.SetParent(parent.Transform, keepWorld: false);
        // Here (1, 1, 0) is kept as the local position, so the world place becomes 10 + 2 * 1 = 12
        // and 0 + 2 * 1 = 2.
        Assert.Equal(new Vector3(12, 2, 0), b.Transform.Position);

        parent.Transform.Position = new Vector3(0, 0, 0);
        // The child follows without being touched: with the parent at zero only the scale is left,
        // 2 * 1 = 2 on both axes.
        Assert.Equal(new Vector3(2, 2, 0), b.Transform.Position);
    }

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(20, 40, 0)]
    [InlineData(10, 200, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        var back = Euler.ToQuaternion(Euler.ToAngles(q));
        // Rotations are compared, not angles, because different angle triples can describe the
        // same rotation. A quaternion and its negative do so too, hence the absolute value of the
        // dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
        // z is the roll in the view plane: a vector along x turns toward y.
        var turned = Vector3.Transform(Vector3.UnitX, Euler.ToQuaternion(0, 0, 90));
        Assert.Equal(1f, turned.Y, 4);
    }

    [Fact]
    public void Objects_an_Awake_clones_under_a_node_not_yet_reached_wake_with_that_node()
    {
        // The root's Awake clones marker under holder while the tree is still being woken, and
        // holder comes after the root in that order. The new object must then wake once: neither
        // be missed nor be woken a second time when holder is reached.
        var world = new World();
        var marker = new GameObject("marker");
        marker.AddComponent<AwakeCounter>();
        var root = new GameObject("root");
        var holder = new GameObject("holder");
        holder.Transform.SetParent(root.Transform, keepWorld: false);
        var adder = root.AddComponent<CloneOnAwake>();
        adder.template = marker;
        // This points at the template's holder; the clone redirects it to its own holder before
        // Awake uses it, so the marker ends up inside the copy.
        adder.under = holder.Transform;

        var copy = world.Instantiate(root);

        var placed = copy.Transform.Find("holder/marker")!.GameObject;
        Assert.True(placed.ActiveInHierarchy);
        Assert.Equal(1, placed.GetComponent<AwakeCounter>()!.awakes);
    }

    private sealed class CloneOnAwake : Component
    {
        /// <summary>
        /// A designer field, as is the one below, so that the clone carries both over; Awake relies
        /// on this one being set.
        /// </summary>
        [Designer] public GameObject? template;

        [Designer] public Transform? under;

        protected override void Awake() => World.Instantiate(template!, under);
    }

    private sealed class AwakeCounter : Component
    {
        /// <summary>
        /// A count and not a flag, because a second Awake has to be told apart from the first.
        /// </summary>
        public int awakes;

        protected override void Awake() => awakes++;
    }

    private sealed class Marker : Component
    {
    }
}
