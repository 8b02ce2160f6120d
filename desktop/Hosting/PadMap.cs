/*
 * Polls one gamepad through Raylib and passes button edges and the left stick to the engine's
 * InputState; WindowRun calls Read once a frame, before the world's update, so the game sees them
 * in that same frame.
 */
using System.Numerics;
using Raylib_cs;
using Upright.Engine.Core;

namespace Upright.Desktop.Hosting;

/// <summary>The first gamepad's buttons and left stick, as the engine names them.</summary>
internal static class PadMap
{
    public const int Pad = 0;

    /// <summary>
    /// Read walks this table, so a button without a row here is not passed on. Face buttons pair by
    /// position: the bottom one is A, the right one B.
    /// </summary>
    public static readonly (GamepadButton Raylib, PadButton Button)[] Pairs =
    [
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftFaceUp, PadButton.DPadUp),
        (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DPadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
    ];

    /// <summary>Hands this frame's pad presses, releases and stick to the world's input.</summary>
    public static void Read(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(Pad))
        {
            // Without this, the stick's last tilt would stay in force after the pad is unplugged.
            input.SetPadStick(Vector2.Zero);
            return;
        }
        foreach (var (rl, button) in Pairs)
        {
            // True only in the frame the button goes down, so holding it sends one PadButtonDown.
            if (Raylib.IsGamepadButtonPressed(Pad, rl))
                input.PadButtonDown(button);
            if (Raylib.IsGamepadButtonReleased(Pad, rl))
                input.PadButtonUp(button);
        }
        input.SetPadStick(new Vector2(
            Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX),
            Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY)));
    }
}
