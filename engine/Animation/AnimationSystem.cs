using Upright.Engine.Core;

namespace Upright.Engine.Animation;

/// <summary>
/// Advances the playing animators of one world once a frame, in the after-update
/// phase just after the tweens. A clip started during the frame already shows its
/// first pose and is not moved on in the same frame, as tweens are not.
/// </summary>
public sealed class AnimationSystem
{
    private readonly World world;
    private readonly List<Animator> animators = new();
    private Animator[] snapshot = new Animator[16];

    private AnimationSystem(World world)
    {
        this.world = world;
        world.AddPhaseHandler(FrameSlot.Animation, Tick);
    }

    /// <summary>The animation system of <paramref name="world"/>, set up on first use.</summary>
    public static AnimationSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(w => new AnimationSystem(w));
    }

    /// <summary>Enabled animators on active objects.</summary>
    public IReadOnlyList<Animator> Animators => animators;

    internal void Add(Animator animator)
    {
        if (!animators.Contains(animator))
            animators.Add(animator);
    }

    internal void Remove(Animator animator) => animators.Remove(animator);

    private void Tick()
    {
        int n = animators.Count;
        if (n == 0)
            return;
        // A clip's end may start, stop, enable or disable animators: walk a copy.
        if (snapshot.Length < n)
            snapshot = new Animator[Math.Max(n, snapshot.Length * 2)];
        animators.CopyTo(snapshot);
        var time = world.Time;
        for (int i = 0; i < n; i++)
        {
            var a = snapshot[i];
            snapshot[i] = null!;
            if (!a.IsPlaying || !a.IsActiveAndEnabled || a.StartedIn(time.FrameCount))
                continue;
            try
            {
                a.Advance(a.unscaledTime ? time.UnscaledDeltaTime : time.FrameDeltaTime);
            }
            catch (Exception e)
            {
                world.Log.Exception(e, $"Animator {a}");
                if (world.RethrowExceptions)
                    throw;
            }
        }
    }
}
