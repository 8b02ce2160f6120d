using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Upright.Tests.Support;

/// <summary>
/// A display for the tests that open a window in the test process: the one the suite runs on
/// (DISPLAY), else a virtual one this process starts with Xvfb and stops when it exits. A
/// missing Xvfb fails the window tests with what to install; they never skip.
/// </summary>
public static class TestDisplay
{
    private static readonly object gate = new();
    private static Process? server;
    private static string? problem;

    /// <summary>Makes sure DISPLAY names a display; throws, saying why, when none can be had.</summary>
    public static void Ensure()
    {
        lock (gate)
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !OperatingSystem.IsLinux())
                return;
            if (problem is not null)
                throw new InvalidOperationException(problem);
            if (server is null && !Start())
                throw new InvalidOperationException(problem!);
        }
    }

    private static bool Start()
    {
        const string xvfb = "/usr/bin/Xvfb";
        if (!File.Exists(xvfb))
        {
            problem = "The window tests need a display or Xvfb: apt-get install xvfb";
            return false;
        }
        for (int number = 90 + Environment.ProcessId % 400; number < 1000; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
                continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
                psi.ArgumentList.Add(a);
            var started = Process.Start(psi)!;
            var socket = $"/tmp/.X11-unix/X{number}";
            var watch = Stopwatch.StartNew();
            while (!File.Exists(socket) && !started.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(50);
            if (!File.Exists(socket))
            {
                // Taken by a server starting at the same moment: the next number.
                if (!started.HasExited)
                    started.Kill();
                continue;
            }
            server = started;
            SetDisplay($":{number}");
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return true;
        }
        problem = "No free display number for Xvfb";
        return false;
    }

    // The window library reads the process's own environment, which .NET's copy does not reach.
    private static void SetDisplay(string value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        setenv("DISPLAY", value, 1);
    }

    private static void Stop()
    {
        try
        {
            if (server is { HasExited: false })
                server.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv(string name, string value, int overwrite);
}
