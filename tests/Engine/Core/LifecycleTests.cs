/*
 * Checks when and in what order a world calls the handlers of its components. Most tests build
 * GameObjects outside the world with Template, hand them to world.Instantiate, advance frames
 * through HeadlessHost.Step and compare Probe.Journal with the expected calls. The journal is
 * shared by the Probes of one test, so NewWorld empties it at the start, and tests clear it again
 * between phases to look at one phase alone. Callback lets a test act in the middle of a frame,
 * and UpdateOnly counts frames where the order of calls doesn't matter.
 */
using Upright.Engine.Core;
using Upright.Engine.Hosting;
using Xunit;

namespace Upright.Tests.Engine.Core;

public class LifecycleTests
{
    /// <summary>
    /// Call this before creating anything whose calls are to be recorded, since it clears the
    /// journal. A_throwing_handler_is_logged_and_the_frame_goes_on builds its world by hand because
    /// it must run without RethrowExceptions.
    /// </summary>
    private static (World world, HeadlessHost host) NewWorld()
    {
        Probe.Journal.Clear();
        var world = new World(seed: 1) { RethrowExceptions = true };
        return (world, new HeadlessHost(world));
    }

    /// <summary>
    /// Gives each object a Probe whose label equals the object's name, so one word serves for
    /// journal entries, world.Find and Transform.Find paths. Children are passed as finished
    /// templates, so a nested call builds the tree from the leaves up.
    /// </summary>
    private static GameObject Template(string label, params GameObject[] children)
    {
        var go = new GameObject(label);
        // Setting the label after AddComponent is early enough, because a template's Awake doesn't
        // run here. The copy made by Instantiate logs "a.Awake", so the label has reached it by
        // then.
        go.AddComponent<Probe>().label = label;
        foreach (var c in children)
            c.Transform.SetParent(go.Transform, keepWorld: false);
        return go;
    }

    [Fact]
    public void Components_of_a_template_never_run()
    {
        // The template isn't handed to the world, so even three whole frames must leave the
        // journal empty.
        var (_, host) = NewWorld();
        Template("t");
        host.Step(3);
        Assert.Empty(Probe.Journal);
    }

    /// <summary>
    /// Each row names a step of Handlers_run_in_order_for_each_event and lists the calls made
    /// during that step alone. Awake and OnEnable belong to "create" because they run inside
    /// Instantiate, while Start waits for the first frame. The destroy row still has the three
    /// frame calls, since a destroyed object lives until its last frame ends.
    /// </summary>
    public static TheoryData<string, string[]> Events => new()
    {
        { "create", new[] { "a.Awake", "a.OnEnable" } },
        { "first frame", new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" } },
        { "next frame", new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate" } },
        { "deactivate", new[] { "a.OnDisable" } },
        { "inactive frame", Array.Empty<string>() },
        { "reactivate", new[] { "a.OnEnable" } },
        { "pause", new[] { "a.Pause" } },
        { "resume", new[] { "a.Resume" } },
        { "destroy and frame end", new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" } },
        { "after destroy", Array.Empty<string>() },
    };

    /// <summary>
    /// Replays the steps from the beginning for each case and stops at the named one. For
    /// "reactivate" six steps run, and the journal must hold just a.OnEnable, which shows that
    /// Awake isn't repeated.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Handlers_run_in_order_for_each_event(string upTo, string[] expected)
    {
        var (world, host) = NewWorld();
        // Filled by the "create" step and captured by the later ones, so "create" has to stay
        // first in the array.
        GameObject? go = null;
        var steps = new (string name, Action act)[]
        {
            ("create", () => go = world.Instantiate(Template("a"))),
            ("first frame", () => host.Step()),
            ("next frame", () => host.Step()),
            ("deactivate", () => go!.SetActive(false)),
            ("inactive frame", () => host.Step()),
            ("reactivate", () => go!.SetActive(true)),
            ("pause", () => world.SetApplicationPaused(true)),
            ("resume", () => world.SetApplicationPaused(false)),
            ("destroy and frame end", () => { world.Destroy(go); host.Step(); }),
            ("after destroy", () => host.Step()),
        };
        foreach (var (name, act) in steps)
        {
            // Cleared before each step, so calls from the steps leading up to the named one don't
            // count.
            Probe.Journal.Clear();
            act();
            if (name == upTo)
            {
                Assert.Equal(expected, Probe.Journal);
                return;
            }
        }
        // Reached when a row of Events names a step that isn't in the array. Without it such a row
        // would pass unchecked.
        Assert.Fail("unknown step " + upTo);
    }

    [Fact]
    public void Only_overridden_handlers_are_registered()
    {
        Assert.Equal(Handlers.None, HandlerTable.Of(typeof(Quiet)));
        Assert.Equal(Handlers.Update, HandlerTable.Of(typeof(UpdateOnly)));
        // Probe overrides many handlers, so one flag is masked out here instead of comparing the
        // whole set.
        Assert.True((HandlerTable.Of(typeof(Probe)) & Handlers.OnApplicationPause) != 0);
    }

    [Fact]
    public void Deactivation_cascades_and_inactive_children_stay_asleep()
    {
        var (world, host) = NewWorld();
        var hidden = Template("hidden");
        // Switched off before Instantiate, so the copy arrives inactive and has no entries in the
        // first expected list.
        hidden.SetActive(false);
        var root = world.Instantiate(Template("root", Template("child", Template("grandchild")), hidden));
        // The order is depth first: each object gets Awake and OnEnable before its child gets
        // Awake.
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable", "grandchild.Awake", "grandchild.OnEnable" }, Probe.Journal);

        Probe.Journal.Clear();
        root.SetActive(false);
        Assert.Equal(new[] { "root.OnDisable", "child.OnDisable", "grandchild.OnDisable" }, Probe.Journal);
        // The path is relative to root and is found although the whole tree is inactive at this
        // point.
        var grandchild = root.Transform.Find("child/grandchild")!.GameObject;
        // The grandchild's own flag is untouched by the cascade; it is inactive through its
        // ancestor.
        Assert.True(grandchild.ActiveSelf);
        Assert.False(grandchild.ActiveInHierarchy);

        // The hidden child wakes only when it is activated itself, and only if its parent is active.
        Probe.Journal.Clear();
        root.Transform.Find("hidden")!.GameObject.SetActive(true);
        Assert.Empty(Probe.Journal);
        root.SetActive(true);
        // Contains is used because the same call also wakes root and its other descendants. Start
        // comes one step later, with the next frame.
        Assert.Contains("hidden.Awake", Probe.Journal);
        host.Step();
        Assert.Contains("hidden.Start", Probe.Journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var (world, host) = NewWorld();
        var killer = world.CreateObject("killer");
        var victim = world.Instantiate(Template("v", Template("vchild")));
        var sawAliveAfterDestroy = false;
        // Destroys the victim from inside a running frame. The flag starts as false, so the test
        // also fails if this callback doesn't run.
        killer.AddComponent<Callback>().OnUpdate = () =>
        {
            world.Destroy(victim);
            sawAliveAfterDestroy = !victim.IsDestroyed && world.Find("v") is null;
        };
        host.Step();
        Assert.True(sawAliveAfterDestroy, "the object stays until the frame ends, but is no longer found");
        Assert.True(victim.IsDestroyed);
        // The child can still be reached through the destroyed parent's transform, and it was
        // destroyed along with it.
        Assert.True(victim.Transform.Find("vchild")!.GameObject.IsDestroyed);
        Assert.DoesNotContain(victim, world.Roots);
        // Children are destroyed before their parent.
        Assert.True(Probe.Journal.IndexOf("vchild.OnDestroy") < Probe.Journal.IndexOf("v.OnDestroy"));
    }

    [Fact]
    public void Start_runs_before_the_first_update_even_when_created_during_update()
    {
        var (world, host) = NewWorld();
        var spawner = world.CreateObject("spawner");
        spawner.AddComponent<Callback>().OnUpdate = () =>
        {
            // FrameCount is already 1 during the first step, so the second step doesn't spawn
            // another object.
            if (world.Time.FrameCount == 1)
                world.Instantiate(Template("late"));
        };
        host.Step();
        // Instantiate ran Awake and OnEnable at once, but the new object got no Start or frame
        // calls in the frame that created it.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();
        host.Step();
        Assert.Equal("late.Start", Probe.Journal[0]);
    }

    [Fact]
    public void A_disabled_component_gets_no_frame_calls()
    {
        var (world, host) = NewWorld();
        var go = world.CreateObject("x");
        var c = go.AddComponent<UpdateOnly>();
        host.Step(2);
        c.Enabled = false;
        host.Step(3);
        // Two enabled frames count and the three disabled ones don't; the step after re-enabling
        // brings the total to 3.
        Assert.Equal(2, c.updates);
        c.Enabled = true;
        host.Step();
        Assert.Equal(3, c.updates);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_frame_goes_on()
    {
        // Made without RethrowExceptions, unlike NewWorld, so the exception ends up in the log and
        // Step returns normally.
        var world = new World(seed: 1);
        var host = new HeadlessHost(world);
        world.CreateObject("bad").AddComponent<Callback>().OnUpdate = () => throw new InvalidOperationException("boom");
        var good = world.CreateObject("good").AddComponent<UpdateOnly>();
        host.Step(2);
        Assert.Equal(2, good.updates);
        // One entry for each of the two frames: a component that throws is called again in the
        // next frame.
        Assert.Equal(2, world.Log.Count("boom"));
    }

    [Fact]
    public void Scene_load_keeps_objects_marked_to_survive()
    {
        var (world, host) = NewWorld();
        var holder = world.CreateObject("holder");
        // Placed under holder on purpose: keep must outlive a parent that isn't marked, and it
        // becomes a root itself.
        var keep = world.CreateObject("keep", holder.Transform);
        world.DontDestroyOnLoad(keep);
        world.CreateObject("drop");
        var scene = new GameObject("Scene");
        Template("fresh").Transform.SetParent(scene.Transform, keepWorld: false);
        world.LoadScene(scene);
        Assert.Equal(new[] { "keep", "Scene" }, world.Roots.Select(r => r.Name));
        Assert.NotNull(world.Scene!.Transform.Find("fresh"));
        // Destruction takes effect at the end of a frame, so a step is needed before checking that
        // keep didn't go with its former parent.
        host.Step();
        Assert.False(keep.IsDestroyed);
    }

    [Fact]
    public void Find_objects_by_type_skips_inactive_unless_asked()
    {
        var (world, _) = NewWorld();
        var a = world.Instantiate(Template("a"));
        a.SetActive(false);
        Assert.Null(world.FindObjectOfType<Probe>());
        Assert.NotNull(world.FindObjectOfType<Probe>(includeInactive: true));
        a.SetActive(true);
        Assert.Same(a.GetComponent<Probe>(), world.FindObjectOfType<Probe>());
    }
}

/// <summary>
/// Runs a delegate as its Update, so a test can act in mid-frame. With no delegate set, Update does
/// nothing.
/// </summary>
public sealed class Callback : Component
{
    public Action? OnUpdate;

    protected override void Update() => OnUpdate?.Invoke();
}
