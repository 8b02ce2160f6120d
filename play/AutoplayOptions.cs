using Upright.Engine.Hosting;
using Upright.Game.Bottle;

namespace Upright.Play;

/// <summary>How the <see cref="Autoplayer"/> plays and how hard it looks.</summary>
public sealed class AutoplayOptions
{
    /// <summary>One tap, as the player would make it; by default a tap at the middle of the screen.</summary>
    public Action<HeadlessHost> Tap { get; set; } = host => host.Tap();

    /// <summary>The bottle whose landings the search follows; by default the one bottle of the run.</summary>
    public Func<HeadlessHost, BottleControl?> Bottle { get; set; } = _ => BottleControl.Instance;

    /// <summary>Called on every run once it is judged, so worlds do not pile up; by default clears the scene and frees its physics.</summary>
    public Action<HeadlessHost>? Teardown { get; set; } = PlaytestWorld.Teardown;

    /// <summary>
    /// Frames in a row the bottle must stand upright and still before a landing counts; long
    /// enough for a bottle left hanging over an edge to show that it is going over.
    /// </summary>
    public int SettleFrames { get; set; } = 20;

    /// <summary>
    /// Frames to wait after a settled landing before the next tap. The first is tried first;
    /// later ones only when nothing from the earlier wait gets further (props that move need them).
    /// </summary>
    public int[] Waits { get; set; } = [0, 45];

    /// <summary>Frames between the two taps of a double jump; every one is tried after the single tap.</summary>
    public int[] SecondTapDelays { get; set; } = Enumerable.Range(6, 43).ToArray();

    /// <summary>
    /// Every this many of <see cref="SecondTapDelays"/> are tried in the first pass (every four
    /// and then every two times this many before the rest of them); the delays between only from
    /// a landing where the first pass gets nowhere. 1 puts every delay in the first pass.
    /// </summary>
    public int CoarseStep { get; set; } = 2;

    /// <summary>A jump that has not settled this many frames after its last tap is given up.</summary>
    public int MaxFramesPerJump { get; set; } = 240;

    /// <summary>Frames a whole run may take from boot.</summary>
    public int MaxFrames { get; set; } = 20_000;

    /// <summary>Runs the search may simulate before it gives up.</summary>
    public int MaxSimulations { get; set; } = 4_000;

    /// <summary>How much further along +x (world units) a landing must be to count as progress.</summary>
    public float MinProgress { get; set; } = 0.25f;

    /// <summary>Largest tilt, in degrees either way, of a bottle that counts as standing.</summary>
    public float UprightTolerance { get; set; } = 6f;

    /// <summary>
    /// A spot already explored is not explored again when another path reaches it. Right for
    /// rooms that stand still; with props that move, what follows a landing depends on when it
    /// was made, so turn this off.
    /// </summary>
    public bool SkipExploredSpots { get; set; } = true;

    /// <summary>Landings closer than this (world units, on x and y) count as the same spot.</summary>
    public float SpotSize { get; set; } = 0.12f;

    /// <summary>
    /// Runs simulated at once: the tries from one landing are independent runs, each in a
    /// world of its own on one thread. The search finds the same taps with any number; with
    /// more than one, the boot and the won and lost predicates are called from several
    /// threads at once, so they keep what a run needs in that run's world.
    /// </summary>
    public int Threads { get; set; } = Environment.ProcessorCount;

    /// <summary>
    /// The single tap from a landing is played on its own, leaving the other threads idle; with
    /// this, they play the first double taps beside it, in case the single tap leads nowhere.
    /// It saves a step's wait at landings that need a double tap, but where the single tap is
    /// followed those runs are thrown away, and where the cores are busy (other searches, other
    /// programs) they slow the search; off by default.
    /// </summary>
    public bool Speculate { get; set; }

    /// <summary>
    /// Where the side-by-side runs are scheduled; the thread pool when null. Searches made at
    /// once (a proof of every level) share one scheduler of limited concurrency, so together
    /// they keep to the cores instead of each taking all of them.
    /// </summary>
    public TaskScheduler? Scheduler { get; set; }
}
