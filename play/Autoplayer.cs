using System.Diagnostics;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Upright.Engine.Core;
using Upright.Engine.Hosting;
using Upright.Engine.Physics;
using Upright.Game.Bottle;

namespace Upright.Play;

/// <summary>
/// Finds taps that carry the bottle to a win, by playing. Every try is a fresh run from
/// boot with a whole list of taps (the simulation repeats exactly, so no state is ever
/// saved and restored). The search is greedy per landing with backtracking: from a
/// settled landing it tries one tap, then double taps at ever finer in-air delays; of the
/// tries that come to stand further along +x it follows the earliest one with sound footing
/// as soon as a stage finds one, and when a landing leads nowhere it goes back and follows
/// the next. The tries of a stage run side by side, each in its own world on its own thread.
/// It knows nothing of rooms or levels: the caller says how to boot, what a win and a
/// loss are, and (in the options) how to tap.
/// </summary>
public static class Autoplayer
{
    /// <summary>Footing (world units each side of the bottle) that counts as safe.</summary>
    public const float SafeFooting = 0.2f;

    private static readonly float[] FootingProbes = [0.3f, 0.2f, 0.1f, 0f];

    public static AutoplayResult Find(
        Func<HeadlessHost> boot,
        Func<HeadlessHost, bool> won,
        Func<HeadlessHost, bool> lost,
        AutoplayOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(boot);
        ArgumentNullException.ThrowIfNull(won);
        ArgumentNullException.ThrowIfNull(lost);
        return new Search(boot, won, lost, options ?? new AutoplayOptions()).Run();
    }

    /// <summary>
    /// One run from boot with <paramref name="tapFrames"/> (ascending, counted like
    /// <see cref="AutoplayResult.TapFrames"/>), until it is won, lost, or the bottle has
    /// come to stand after the last tap.
    /// </summary>
    public static AutoplayRun Replay(
        Func<HeadlessHost> boot,
        Func<HeadlessHost, bool> won,
        Func<HeadlessHost, bool> lost,
        IReadOnlyList<int> tapFrames,
        AutoplayOptions? options = null)
    {
        options ??= new AutoplayOptions();
        return Simulate(boot, won, lost, tapFrames, options, null);
    }

    private static AutoplayRun Simulate(
        Func<HeadlessHost> boot,
        Func<HeadlessHost, bool> won,
        Func<HeadlessHost, bool> lost,
        IReadOnlyList<int> taps,
        AutoplayOptions options,
        AutoplayLanding? expected)
    {
        for (int i = 1; i < taps.Count; i++)
        {
            if (taps[i] <= taps[i - 1])
                throw new ArgumentException($"Tap frames must rise: {taps[i - 1]} then {taps[i]}.", nameof(taps));
        }
        var host = boot();
        try
        {
            int next = 0;
            int lastTap = taps.Count > 0 ? taps[^1] : 0;
            int standing = 0;
            var landings = new List<AutoplayLanding>();
            int limit = Math.Min(options.MaxFrames, lastTap + options.MaxFramesPerJump);
            for (int f = 1; f <= limit; f++)
            {
                if (next < taps.Count && taps[next] == f)
                {
                    options.Tap(host);
                    next++;
                }
                host.Step();
                if (won(host))
                    return new AutoplayRun { Outcome = AutoplayOutcome.Won, Frame = f, Landings = landings };
                if (lost(host))
                    return new AutoplayRun { Outcome = AutoplayOutcome.Lost, Frame = f, Landings = landings };

                var bottle = options.Bottle(host);
                standing = bottle is not null && IsStanding(bottle, options) ? standing + 1 : 0;
                if (expected is { } e && f == e.Frame)
                    CheckRepeats(bottle, standing == options.SettleFrames, e);
                if (standing != options.SettleFrames)
                    continue;
                var p = bottle!.Transform.Position;
                var landing = new AutoplayLanding(f, p.X, p.Y);
                landings.Add(landing);
                if (f > lastTap)
                {
                    return new AutoplayRun
                    {
                        Outcome = AutoplayOutcome.Settled,
                        Frame = f,
                        Landings = landings,
                        Footing = Footing(host, bottle),
                    };
                }
            }
            return new AutoplayRun { Outcome = AutoplayOutcome.Stalled, Frame = limit, Landings = landings };
        }
        finally
        {
            options.Teardown?.Invoke(host);
        }
    }

    /// <summary>A replay must pass through the landing its taps were found from; anything else means runs do not repeat.</summary>
    private static void CheckRepeats(BottleControl? bottle, bool settledNow, AutoplayLanding expected)
    {
        var p = bottle?.Transform.Position ?? new Vector3(float.NaN);
        if (settledNow && MathF.Abs(p.X - expected.X) <= 1e-3f && MathF.Abs(p.Y - expected.Y) <= 1e-3f)
            return;
        var now = FormattableString.Invariant($"({p.X:0.000}, {p.Y:0.000})");
        var then = FormattableString.Invariant($"({expected.X:0.000}, {expected.Y:0.000})");
        throw new InvalidOperationException(
            $"The same taps gave a different run: at frame {expected.Frame} the bottle was at {now}, {(settledNow ? "settled" : "not settled")}, "
            + $"where the first run had it settled at {then}. Something in the simulation does not repeat from boot.");
    }

    private static bool IsStanding(BottleControl bottle, AutoplayOptions options) => IsStanding(bottle, options.UprightTolerance);

    /// <summary>The bottle is down from its jump, alive, upright within <paramref name="uprightTolerance"/> degrees and not spinning.</summary>
    public static bool IsStanding(BottleControl bottle, float uprightTolerance)
    {
        if (bottle.IsInAir || bottle.CurrentState != BottleControl.State.Grounded)
            return false;
        float tilt = bottle.NormBodyAngle();
        if (tilt > uprightTolerance && tilt < 360f - uprightTolerance)
            return false;
        return bottle.body is null || bottle.body.angularVelocity.Length() < 0.5f;
    }

    /// <summary>
    /// How far the surface under the bottle reaches on both sides of its centre, by short rays
    /// down; −1 when nothing is under the centre (the bottle is about to topple off an edge).
    /// </summary>
    private static float Footing(HeadlessHost host, BottleControl bottle)
    {
        var physics = host.World.GetService<PhysicsWorld>();
        if (physics is null)
            return 0f;
        float half = (bottle.box?.size.Y ?? 1f) * 0.5f;
        var bottom = bottle.Transform.Position - new Vector3(0f, half, 0f);
        foreach (var reach in FootingProbes)
        {
            if (Under(physics, bottom + new Vector3(-reach, 0f, 0f)) is { } left
                && Under(physics, bottom + new Vector3(reach, 0f, 0f)) is { } right
                && left.Collider == right.Collider
                && MathF.Abs(left.Point.Y - right.Point.Y) < 0.02f)
            {
                return reach;
            }
        }
        return -1f;
    }

    private static RaycastHit? Under(PhysicsWorld physics, Vector3 point)
    {
        var origin = point + new Vector3(0f, 0.05f, 0f);
        return physics.Raycast(origin, -Vector3.UnitY, 0.15f, Layers.Everything, out var hit) && hit.GameObject.Layer != Layers.Ground ? hit : null;
    }

    /// <summary>One search: the predicates, the options and the running totals.</summary>
    private sealed class Search(
        Func<HeadlessHost> boot,
        Func<HeadlessHost, bool> won,
        Func<HeadlessHost, bool> lost,
        AutoplayOptions options)
    {
        private readonly Stopwatch watch = new();
        private readonly HashSet<(int, int)> expanded = new();
        private int simulations;
        private (List<int> taps, AutoplayRun run)? best;
        private string? stop;

        public AutoplayResult Run()
        {
            watch.Start();
            var start = Simulate([], null);
            if (start.Outcome == AutoplayOutcome.Won)
                return Result(true, [], start);
            if (start.Outcome != AutoplayOutcome.Settled)
                return Result(false, [], start, $"the bottle does not stand at its start ({start.Outcome} at frame {start.Frame})");

            var found = Explore([], start);
            if (found is { } win)
                return Result(true, win.taps, win.run);
            var (taps, run) = best ?? ([], start);
            return Result(false, taps, run, stop ?? $"no taps get past x = {run.Last.X:0.00}");
        }

        private AutoplayRun Simulate(List<int> taps, AutoplayLanding? expected)
        {
            simulations++;
            return Autoplayer.Simulate(boot, won, lost, taps, options, expected);
        }

        /// <summary>Depth first from a settled landing; the winning taps and run, or null.</summary>
        private (List<int> taps, AutoplayRun run)? Explore(List<int> taps, AutoplayRun here)
        {
            if (!expanded.Add(Spot(here.Last)) && options.SkipExploredSpots)
                return null;
            if (best is null || here.Last.X > best.Value.run.Last.X)
                best = (taps, here);

            foreach (var wait in options.Waits)
            {
                int first = here.Frame + 1 + wait;
                var stages = Stages(taps, first);
                var played = new Dictionary<List<int>, AutoplayRun>(ReferenceEqualityComparer.Instance);
                var waiting = new List<(List<int> taps, AutoplayRun run, int order)>();
                int order = 0;
                for (int k = 0; k < stages.Count; k++)
                {
                    var (tries, closesPass) = stages[k];
                    // The single tap alone leaves the threads idle; with Speculate they start on the
                    // first double taps, in case those are needed.
                    var ahead = options.Speculate && k == 0 && stages.Count > 1 ? stages[1].Tries : [];
                    if (!Play(tries, ahead, here.Last, played))
                        return null;
                    foreach (var tried in tries)
                    {
                        if (Onward(here, played[tried]))
                            waiting.Add((tried, played[tried], order));
                        order++;
                    }

                    // Sound landings are followed as soon as a stage finds them, the earliest first:
                    // a later stage's tries take off later or fly longer, so they do not come to stand
                    // sooner. The rest wait for the end of their pass, best footing first.
                    var follow = Ranked(waiting, closesPass ? null : true);
                    waiting.RemoveAll(w => follow.Contains(w));
                    if (closesPass)
                        waiting.Clear();
                    foreach (var (next, run, _) in follow)
                    {
                        if (run.Outcome == AutoplayOutcome.Won)
                            return (next, run);
                        if (Explore(next, run) is { } win)
                            return win;
                        if (stop is not null)
                            return null;
                    }
                }
            }
            return null;
        }

        /// <summary>
        /// The tries from a landing, stage by stage: the single tap; double taps at every eighth,
        /// fourth and second delay (<see cref="AutoplayOptions.CoarseStep"/> counts as two), each
        /// stage the delays the one before left out, together the first pass; then the delays
        /// between (the second pass, only when the first gets nowhere).
        /// </summary>
        private List<(List<List<int>> Tries, bool ClosesPass)> Stages(List<int> taps, int first)
        {
            int step = Math.Max(1, options.CoarseStep);
            int[] strides = [step * 4, step * 2, step];
            var stages = new List<(List<List<int>> Tries, bool ClosesPass)> { ([[.. taps, first]], false) };
            stages.AddRange(strides.Select((_, k) => (new List<List<int>>(), k == strides.Length - 1)));
            var fine = new List<List<int>>();
            for (int i = 0; i < options.SecondTapDelays.Length; i++)
            {
                int delay = options.SecondTapDelays[i];
                if (delay <= 0)
                    continue;
                List<int> tried = [.. taps, first, first + delay];
                int k = Array.FindIndex(strides, stride => i % stride == 0);
                (k < 0 ? fine : stages[1 + k].Tries).Add(tried);
            }
            stages.Add((fine, true));
            return stages;
        }

        /// <summary>
        /// Earliest landing with sound footing first (a win stands at its goal, so it is sound);
        /// then the rest, best footing first; one try per spot. With <paramref name="soundOnly"/>,
        /// just the sound ones.
        /// </summary>
        private List<(List<int> taps, AutoplayRun run, int order)> Ranked(List<(List<int> taps, AutoplayRun run, int order)> onward, bool? soundOnly) =>
            onward
                .Where(o => soundOnly != true || IsSound(o.run))
                .OrderBy(o => IsSound(o.run) ? 0 : 1)
                .ThenBy(o => IsSound(o.run) ? o.run.Frame : -o.run.Footing)
                .ThenBy(o => o.run.Frame)
                .ThenBy(o => o.order)
                .DistinctBy(o => o.run.Outcome == AutoplayOutcome.Won ? (int.MinValue, o.order) : Spot(o.run.Last))
                .ToList();

        /// <summary>A win, or a settled landing with something under it further along +x than <paramref name="here"/>.</summary>
        private bool Onward(AutoplayRun here, AutoplayRun run) =>
            run.Outcome == AutoplayOutcome.Won
            || (run.Outcome == AutoplayOutcome.Settled && run.Footing >= 0f && run.Last.X > here.Last.X + options.MinProgress);

        private static bool IsSound(AutoplayRun run) => run.Outcome == AutoplayOutcome.Won || run.Footing >= SafeFooting;

        /// <summary>True, with the reason noted, when <paramref name="runs"/> more would go past the budget.</summary>
        private bool OutOfBudget(int runs)
        {
            if (simulations + runs <= options.MaxSimulations)
                return false;
            stop = $"gave up after {simulations} runs";
            return true;
        }

        /// <summary>
        /// Plays those of <paramref name="tries"/> not in <paramref name="played"/> yet, and puts
        /// their runs there; threads the tries leave idle play the first of <paramref name="ahead"/>
        /// too. False, with the reason noted, when the tries would go past the budget.
        /// </summary>
        private bool Play(List<List<int>> tries, List<List<int>> ahead, AutoplayLanding expected, Dictionary<List<int>, AutoplayRun> played)
        {
            var batch = tries.Where(t => !played.ContainsKey(t)).ToList();
            if (OutOfBudget(batch.Count))
                return false;
            if (batch.Count < options.Threads)
            {
                var extra = ahead.Where(t => !played.ContainsKey(t)).Take(options.Threads - batch.Count).ToList();
                batch.AddRange(extra.Take(Math.Max(0, options.MaxSimulations - simulations - batch.Count)));
            }
            var runs = SimulateAll(batch, expected);
            for (int i = 0; i < batch.Count; i++)
                played[batch[i]] = runs[i];
            return true;
        }

        /// <summary>
        /// Every one of <paramref name="tries"/> from boot, up to <see cref="AutoplayOptions.Threads"/>
        /// at once; the runs come back in the order of the tries, so the search does not depend on
        /// which finishes first. A fault in any run is thrown as it was (the first try's first).
        /// </summary>
        private AutoplayRun[] SimulateAll(List<List<int>> tries, AutoplayLanding expected)
        {
            simulations += tries.Count;
            var runs = new AutoplayRun[tries.Count];
            if (options.Threads <= 1 || tries.Count <= 1)
            {
                for (int i = 0; i < tries.Count; i++)
                    runs[i] = Autoplayer.Simulate(boot, won, lost, tries[i], options, expected);
                return runs;
            }
            var faults = new ExceptionDispatchInfo?[tries.Count];
            Parallel.For(0, tries.Count, new ParallelOptions { MaxDegreeOfParallelism = options.Threads, TaskScheduler = options.Scheduler ?? TaskScheduler.Default }, i =>
            {
                try
                {
                    runs[i] = Autoplayer.Simulate(boot, won, lost, tries[i], options, expected);
                }
                catch (Exception e)
                {
                    faults[i] = ExceptionDispatchInfo.Capture(e);
                }
            });
            foreach (var fault in faults)
                fault?.Throw();
            return runs;
        }

        private (int, int) Spot(AutoplayLanding landing) =>
            ((int)MathF.Round(landing.X / options.SpotSize), (int)MathF.Round(landing.Y / options.SpotSize));

        private AutoplayResult Result(bool wonSearch, List<int> taps, AutoplayRun run, string? failure = null) => new()
        {
            Won = wonSearch,
            TapFrames = taps,
            Frames = run.Frame,
            SearchTime = watch.Elapsed,
            Simulations = simulations,
            Landings = run.Landings,
            FurthestX = best?.run.Last.X ?? run.Last.X,
            Failure = wonSearch ? null : failure,
        };
    }
}
