namespace Upright.Engine.Core;

/// <summary>
/// The engine systems that run inside the phases of a frame. Their order, and the phase
/// each belongs to, is stated once, in <see cref="World.FrameOrder"/>.
/// </summary>
public enum FrameSlot
{
    /// <summary>The physics world steps and reports contacts and triggers.</summary>
    PhysicsStep,

    /// <summary>The ad service's pointer handling: an ad on screen takes the pointer.</summary>
    AdInput,

    /// <summary>Pointer presses and releases routed to the UI.</summary>
    UIInput,

    /// <summary>Game-time timers (R3's time provider of the world).</summary>
    ReactiveTimers,

    /// <summary>Frame-based reactive work (R3's frame provider of the world).</summary>
    ReactiveFrame,

    /// <summary>Tweens advance.</summary>
    Tweens,

    /// <summary>Animators advance.</summary>
    Animation,

    /// <summary>Particle systems advance.</summary>
    Particles,

    /// <summary>Positioned sounds follow their objects; ended ones are forgotten.</summary>
    SoundRefresh,

    /// <summary>The UI is laid out and its draw list built.</summary>
    UILayout,
}
