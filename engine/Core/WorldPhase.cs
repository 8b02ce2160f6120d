namespace Upright.Engine.Core;

/// <summary>Points in the frame where engine systems (physics, UI, tweens) run.</summary>
public enum WorldPhase
{
    /// <summary>Inside each fixed step, after the physics-step handlers: the physics world moves and reports contacts.</summary>
    FixedStep,

    /// <summary>Before the frame updates: pointer events are routed to the UI.</summary>
    BeforeUpdate,

    /// <summary>After the frame updates and routines: timers and tweens.</summary>
    AfterUpdate,

    /// <summary>After the after-update handlers: layout and anything that reads the final placement.</summary>
    AfterLateUpdate,
}
