using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Game.Camera;

/// <summary>
/// A short shake of the camera (a crash). The offset is added after everything has moved the
/// camera in a frame and taken off again before the next frame's input and updates, so the
/// follower, the game's alignments and the sounds' listener always see the camera's true place.
/// The camera enabled last is the one that shakes.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>Sways per second.</summary>
    [Designer] public float frequency = 22f;

    private float amplitude;
    private float duration;
    private float elapsed;
    private Vector3 applied;
    private IDisposable? restore;

    public static CameraShake? Instance => World.InstanceOf<CameraShake>();

    /// <summary>Shaking now.</summary>
    public bool IsShaking => elapsed < duration;

    /// <summary>The offset drawn this frame.</summary>
    public Vector3 Offset => applied;

    /// <summary>Shakes for <paramref name="seconds"/> of game time, up to <paramref name="strength"/> world units, dying away.</summary>
    public void Shake(float strength, float seconds)
    {
        if (!(strength > 0f) || !(seconds > 0f))
            return;
        amplitude = IsShaking ? MathF.Max(amplitude, strength) : strength;
        duration = seconds;
        elapsed = 0f;
    }

    protected override void OnEnable()
    {
        World.Instances.Set(this);
        // Before the ads' and the UI's input, the first work of a frame after the physics.
        restore = World.AddPhaseHandler(FrameSlot.AdInput, Restore, SlotPosition.Before);
    }

    protected override void OnDisable()
    {
        Restore();
        elapsed = duration;
        restore?.Dispose();
        restore = null;
        World.Instances.Clear(this);
    }

    protected override void LateUpdate()
    {
        Restore();
        if (!IsShaking)
            return;
        elapsed += Time.DeltaTime;
        float left = Math.Clamp(1f - elapsed / duration, 0f, 1f);
        // Two sways of unrelated rates, so the shake does not look like a swing.
        float t = elapsed * frequency * MathF.Tau;
        var sway = new Vector3(MathF.Sin(t), MathF.Sin(t * 1.37f + 1.1f) * 0.8f, 0f);
        applied = sway * amplitude * left * left;
        Transform.Position += applied;
    }

    private void Restore()
    {
        if (applied == Vector3.Zero)
            return;
        Transform.Position -= applied;
        applied = Vector3.Zero;
    }
}
