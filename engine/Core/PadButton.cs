namespace Upright.Engine.Core;

/// <summary>Gamepad buttons by their place on the pad (A is the lower face button, B the right one).</summary>
public enum PadButton
{
    A,
    B,
    X,
    Y,
    Start,
    Back,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    LeftShoulder,
    RightShoulder,
}
