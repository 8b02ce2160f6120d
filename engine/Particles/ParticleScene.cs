using Upright.Engine.Core;

namespace Upright.Engine.Particles;

/// <summary>
/// The particle systems of one world that are enabled on active objects. Steps them
/// once a frame in the after-update phase, after tweens and animators have placed
/// their objects, so new particles start where the emitter shows; renderers read
/// <see cref="Systems"/> to draw what is alive.
/// </summary>
public sealed class ParticleScene
{
    private readonly World world;
    private readonly List<ParticleSystem> systems = new();

    private ParticleScene(World world)
    {
        this.world = world;
        world.AddPhaseHandler(FrameSlot.Particles, Tick);
    }

    /// <summary>The particle scene of <paramref name="world"/>, set up on first use.</summary>
    public static ParticleScene Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(w => new ParticleScene(w));
    }

    public IReadOnlyList<ParticleSystem> Systems => systems;

    /// <summary>Live particles over all systems.</summary>
    public int ParticleCount
    {
        get
        {
            int n = 0;
            foreach (var s in systems)
                n += s.ParticleCount;
            return n;
        }
    }

    internal void Add(ParticleSystem system)
    {
        if (!systems.Contains(system))
            systems.Add(system);
    }

    internal void Remove(ParticleSystem system) => systems.Remove(system);

    private void Tick()
    {
        var time = world.Time;
        // Stepping calls no game code, so the list cannot change under the loop.
        foreach (var s in systems)
            s.Simulate(s.unscaledTime ? time.UnscaledDeltaTime : time.FrameDeltaTime);
    }
}
