using Upright.Engine.Core;

namespace Upright.Game.Camera;

/// <summary>
/// Haptic requests: impacts of three strengths, notifications of three kinds
/// and a selection tick. A desktop has no haptic motor, so every request is
/// only logged; the instance methods exist for buttons bound in content.
/// </summary>
public sealed class HapticFeedback : Component
{
    public const string UnsupportedLine = "HapticFeedback is not support on this platform";

    public enum HapticForce
    {
        Light = 0,
        Medium = 1,
        Heavy = 2,
    }

    public enum NotificationType
    {
        Error = 0,
        Success = 1,
        Warning = 2,
    }

    private static void Unsupported() => World.Current?.Log.Info(UnsupportedLine);

    public static void DoHaptic() => Unsupported();

    public static void DoHaptic(HapticForce force) => Unsupported();

    public static void DoHaptic(NotificationType type) => Unsupported();

    public static void DoFallbackHapticNope() => Unsupported();

    public void DoLightImapactHaptic() => DoHaptic(HapticForce.Light);

    public void DoMediumImapactHaptic() => DoHaptic(HapticForce.Medium);

    public void DoHeavyImapactHaptic() => DoHaptic(HapticForce.Heavy);

    public void DoNotificationHapticError() => DoHaptic(NotificationType.Error);

    public void DoNotificationHapticSuccess() => DoHaptic(NotificationType.Success);

    public void DoNotificationHapticWarning() => DoHaptic(NotificationType.Warning);

    public void DoSelectionHaptic() => DoHaptic();
}
