/*
 * Plays the confetti and sparkle templates from the content folder at 60 frames a second and pins
 * the counts, directions and lifetimes expected of them. Load puts an instance into a seeded
 * world, and Run or a hand-written loop advances it. Editing those content files can therefore
 * fail these tests with no code change.
 */
using System.Numerics;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Particles;
using Xunit;

namespace Upright.Tests.Engine.Particles;

/// <summary>The effects in the content folder do what the game relies on.</summary>
public class ShippedEffectsTests
{
    private readonly World world = new(seed: 3) { RethrowExceptions = true };
    private readonly ContentLibrary content = new(ContentLibrary.FindRoot());

    private ParticleSystem Load(string name) =>
        world.Instantiate(content.LoadTemplate(name)).GetComponent<ParticleSystem>()!;

    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
            world.Frame(1f / 60f);
    }

    [Fact]
    public void Confetti_bursts_upward_once_and_is_gone_in_about_two_seconds()
    {
        var confetti = Load("fx/confetti");
        Run(0.1f);
        // The finish emits a hundred pieces at a win; the template's own burst matches it.
        Assert.Equal(100, confetti.ParticleCount);
        var pieces = confetti.Particles.ToArray();
        Assert.True(pieces.Average(p => p.Velocity.Y) > 2f);
        Assert.Equal(ParticleRenderMode.Confetti, confetti.renderMode);
        Assert.True(pieces.Select(p => p.StartColor).Distinct().Count() >= 5, "confetti comes in many colours");

        // About 1.3 seconds in, gravity has had time to turn the average upward speed negative;
        // the next run reaches 2.5 seconds, when all pieces must be dead.
        Run(1.2f);
        Assert.True(confetti.Particles.ToArray().Average(p => p.Velocity.Y) < 0f, "after the burst the pieces fall");
        Run(1.2f);
        Assert.Equal(0, confetti.ParticleCount);
        Assert.False(confetti.IsPlaying);
    }

    [Fact]
    public void Sparkle_trails_a_moving_bottle_and_fades_out_when_stopped()
    {
        var sparkle = Load("fx/sparkle");
        // Sixty frames at 0.1 units each take the emitter from x = 0 to 5.9, so a particle below
        // 4.9 has been left more than one unit behind.
        for (int i = 0; i < 60; i++)
        {
            sparkle.Transform.Position = new Vector3(i * 0.1f, 1f, 0f);
            world.Frame(1f / 60f);
        }
        Assert.True(sparkle.IsPlaying);
        Assert.InRange(sparkle.ParticleCount, 10, sparkle.maxParticles);
        // World space: the older sparkles stay behind the bottle.
        Assert.True(sparkle.Particles.ToArray().Min(p => p.Position.X) < 5.9f - 1f);

        sparkle.Stop();
        Assert.True(sparkle.ParticleCount > 0);
        // One second has to outlast the longest sparkle life, since Stop lets live particles
        // finish.
        Run(1f);
        Assert.Equal(0, sparkle.ParticleCount);
    }
}
