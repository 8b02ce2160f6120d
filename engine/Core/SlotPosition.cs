namespace Upright.Engine.Core;

/// <summary>Where a phase handler runs relative to the other handlers of its <see cref="FrameSlot"/>.</summary>
public enum SlotPosition
{
    /// <summary>Before every handler of the slot.</summary>
    Before,

    /// <summary>Among the slot's handlers, in the order they were added.</summary>
    Within,

    /// <summary>After every handler of the slot.</summary>
    After,
}
