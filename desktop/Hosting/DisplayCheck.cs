namespace Upright.Desktop.Hosting;

/// <summary>
/// Tells before opening a window whether there is a display to open it on. On Linux a set
/// DISPLAY is not enough: the X server it names must take a client (the window library
/// crashes the process on one that does not), and a Wayland display must have its socket.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "upright: no display to open a window on; run with --headless to play without one";

    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable);

    internal static bool HasDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        var x = environment("DISPLAY");
        if (!string.IsNullOrEmpty(x) && XDisplayProbe.Answers(x, environment))
            return true;
        var wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(wayland))
            return false;
        var socket = Path.IsPathRooted(wayland) ? wayland : Path.Combine(environment("XDG_RUNTIME_DIR") ?? "", wayland);
        return File.Exists(socket);
    }
}
