/*
 * Follows World.Current as worlds are created, run and disposed, and checks what a world hands out
 * and releases. Marker records which world was current while its handlers ran, and
 * World.InstanceOf<Marker>() shows whose instances are visible from outside. Disposal writes its
 * name into a shared journal when it is disposed, so the order of release can be read from that
 * list.
 */
using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Physics;
using Upright.Engine.Reactive;
using Upright.Engine.Tweening;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Engine.Core;

/// <summary>Which world is current, what a world owns, and what goes when it is disposed.</summary>
public class WorldOwnershipTests
{
    /// <summary>Registers itself as its world's one marker, and notes which world was current in its handlers.</summary>
    private sealed class Marker : Component
    {
        public readonly List<string> Seen = new();

        public Action? OnUpdate;

        /// <summary>
        /// World stands for two things in this class: Instances is reached through the component's
        /// own world, while Current is a static member of the type. Registering here is what lets
        /// World.InstanceOf&lt;Marker&gt;() find the marker while its world is current.
        /// </summary>
        protected override void Awake()
        {
            World.Instances.Set(this);
            Seen.Add("Awake " + Describe(World.Current));
        }

        protected override void Update() => OnUpdate?.Invoke();

        /// <summary>
        /// Notes the current world first, then takes back the registration made in Awake.
        /// </summary>
        protected override void OnDestroy()
        {
            Seen.Add("OnDestroy " + Describe(World.Current));
            World.Instances.Clear(this);
        }

        /// <summary>
        /// "mine" means that the current world is the one this component belongs to.
        /// </summary>
        private string Describe(World? w) => w is null ? "none" : ReferenceEquals(w, World) ? "mine" : "other";
    }

    /// <summary>
    /// Serves both as an owned resource and as a service; the name tells the instances apart in the
    /// journal.
    /// </summary>
    private sealed class Disposal(string name, List<string> journal) : IDisposable
    {
        public void Dispose() => journal.Add(name);
    }

    [Fact]
    public void The_world_made_or_run_last_is_current_and_its_instances_are_the_ones_seen()
    {
        var a = new World();
        var inA = a.CreateObject("m").AddComponent<Marker>();
        Assert.Same(a, World.Current);
        Assert.Same(inA, World.InstanceOf<Marker>());

        var b = new World();
        Assert.Same(b, World.Current);
        // The new world has no marker yet, so the lookup gives null although the other world still
        // holds one.
        Assert.Null(World.InstanceOf<Marker>());
        var inB = b.CreateObject("m").AddComponent<Marker>();

        // Running a frame makes that world current, and it stays so after Frame returns.
        a.Frame(0.01f);
        Assert.Same(inA, World.InstanceOf<Marker>());
        b.Frame(0.01f);
        Assert.Same(inB, World.InstanceOf<Marker>());
        Assert.Equal(new[] { "Awake mine" }, inA.Seen);
        Assert.Equal(new[] { "Awake mine" }, inB.Seen);
    }

    [Fact]
    public void A_world_run_inside_another_worlds_handler_hands_the_outer_one_back()
    {
        var outer = new World();
        var marker = outer.CreateObject("m").AddComponent<Marker>();
        World? inner = null;
        World? afterInner = null;
        Marker? seenAfter = null;
        // The results are noted inside the handler, because what is current after outer.Frame
        // returns doesn't tell what the rest of the handler would see.
        marker.OnUpdate = () =>
        {
            inner ??= new World();
            inner.Frame(0.01f);
            afterInner = World.Current;
            seenAfter = World.InstanceOf<Marker>();
        };

        outer.Frame(0.01f);

        Assert.Same(outer, afterInner);
        Assert.Same(marker, seenAfter);
        Assert.Same(outer, World.Current);
    }

    [Fact]
    public void Disposing_gives_back_the_world_current_before_it_and_then_none()
    {
        var first = new World();
        var second = new World();
        Assert.Same(second, World.Current);

        second.Dispose();
        Assert.Same(first, World.Current);
        first.Dispose();
        Assert.Null(World.Current);
        // A disposed world refuses to run, so Frame can't make it current again.
        Assert.Throws<ObjectDisposedException>(() => first.Frame(0.01f));
    }

    [Fact]
    public void Dispose_destroys_every_object_then_disposes_services_newest_first_then_the_context()
    {
        var journal = new List<string>();
        var log = new Log();
        var context = new WorldContext(log);
        context.Own(new Disposal("context resource", journal));
        var world = new World(context);
        var kept = world.CreateObject("kept").AddComponent<Marker>();
        // Marked to survive scene loads, yet it must go when the world itself is disposed.
        world.DontDestroyOnLoad(kept.GameObject);
        var scene = world.CreateObject("scene").AddComponent<Marker>();
        // The type argument is inferred as Disposal, while the next call names IDisposable. The
        // two services therefore sit under different types and both are there to be disposed.
        world.SetService(new Disposal("older service", journal));
        world.SetService<IDisposable>(new Disposal("newer service", journal));
        PhysicsWorld.Install(world);
        var reactive = ReactiveTime.Install(world);
        Tweener.Install(world);
        _ = new SoundManager(world, null, _ => null);

        world.Dispose();

        // The world being disposed is still current while its objects get OnDestroy.
        Assert.Equal("OnDestroy mine", kept.Seen[^1]);
        Assert.Equal("OnDestroy mine", scene.Seen[^1]);
        Assert.True(kept.IsDestroyed && scene.IsDestroyed);
        // Services go in reverse order of registration. The context's resource comes last,
        // although it was handed over before the world existed.
        Assert.Equal(new[] { "newer service", "older service", "context resource" }, journal);
        Assert.Null(world.GetService<PhysicsWorld>());
        Assert.Null(world.Instances.Get<Marker>());
        Assert.Equal(0, reactive.TimeProvider.PendingCount);
        Assert.Null(SoundManager.Instance);
        Assert.Null(world.GetService<SoundManager>());
    }

    [Fact]
    public void What_the_host_puts_in_the_context_is_what_the_world_hands_out()
    {
        // Declared before the world, so the using declarations dispose the world first and remove
        // the folder afterwards.
        using var folder = new TempFolder();
        var log = new Log();
        var prefs = Upright.Engine.Storage.PrefsStore.InMemory(log);
        var content = new Upright.Engine.Content.ContentLibrary(folder.Path);
        var clock = new FixedClock(new DateTimeOffset(2024, 2, 29, 12, 0, 0, TimeSpan.Zero));
        var extra = new Disposal("extra", new List<string>());

        // AdMode is set on the new context before With adds the extra service. GetService later
        // finds that service by its type, Disposal.
        using var world = new World(new WorldContext(log, prefs, content, clock: clock) { AdMode = Upright.Engine.Ads.AdMode.Off }.With(extra));

        // Same instead of Equal: the world has to pass on the very objects it was given.
        Assert.Same(log, world.Log);
        Assert.Same(prefs, world.Prefs);
        Assert.Same(content, world.Content);
        Assert.Same(clock, world.Clock);
        Assert.Same(extra, world.GetService<Disposal>());
        Assert.Equal(Upright.Engine.Ads.AdMode.Off, world.Context.AdMode);
        Assert.Equal(Upright.Engine.Ads.AdMode.Off, Upright.Engine.Ads.AdService.Of(world).Mode);
    }

    [Fact]
    public void A_world_without_content_says_so()
    {
        using var world = new World();
        // Creating a world without content is allowed; reading the property is what throws.
        var e = Assert.Throws<InvalidOperationException>(() => world.Content);
        Assert.Contains("no content library", e.Message);
    }
}
