using System.Collections;
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Rendering;

namespace Upright.Game.Levels;

/// <summary>
/// Makes a surface's texture move: it scrolls steadily and jumps by a random amount every
/// <see cref="frameDelay"/> seconds. A TV's static, a window's drifting clouds.
/// </summary>
public sealed class UVNoise : Component
{
    [Designer] public Vector2 uvRand = new(0f, 1f);
    [Designer] public float frameDelay = 0.32f;
    [Designer] public Vector2 smoothScroll = new(0.5f, 0f);
    [Designer] public Renderer? renderModel;

    private Material? mat;
    private Routine? cr;
    private float smX;
    private float smY;

    // A stream of its own, seeded once from the world's: how often a texture jumps depends on
    // the frame rate, and that must not shift the draws that play depends on.
    private GameRandom? random;

    /// <summary>The steadily scrolled part of the offset, each axis in [0, 1).</summary>
    public Vector2 Scroll => new(smX, smY);

    protected override void OnEnable()
    {
        if (renderModel is null)
            return;
        mat = renderModel.Material;
        random ??= new GameRandom((int)World.Random.NextUInt());
        cr = StartRoutine(UpdateLoop());
    }

    protected override void OnDisable()
    {
        if (cr is null)
            return;
        StopRoutine(cr);
        cr = null;
    }

    private IEnumerator UpdateLoop()
    {
        while (true)
        {
            // One frame's worth of scroll per step, whatever the delay between steps.
            float dt = Time.DeltaTime;
            smX = Wrap(smX + smoothScroll.X * dt);
            smY = Wrap(smY + smoothScroll.Y * dt);
            float r = random!.Range(0f, 1f);
            if (mat is not null)
                mat.MainTextureOffset = new Vector2(smX, smY) + uvRand * r;
            yield return Wait.Seconds(frameDelay);
        }
    }

    // Into [0, 1), for scroll rates of either sign.
    private static float Wrap(float v)
    {
        float w = v % 1f;
        if (w < 0f)
            w += 1f;
        return w >= 1f ? 0f : w;
    }
}
