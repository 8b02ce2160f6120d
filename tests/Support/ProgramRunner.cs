/*
 * Starts the game or tools DLL in a separate dotnet process and returns its exit code and output.
 * Run and RunTool differ in the DLL and in whether the environment can be changed; both go through
 * Start, which picks the dotnet host, wraps the command in xvfb-run when a window has no display,
 * and enforces the timeout.
 */
using System.Diagnostics;

namespace Upright.Tests.Support;

/// <summary>Runs the built desktop program as a player would start it (or the tools program), optionally on a virtual display.</summary>
public static class ProgramRunner
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string ProgramDll => Built("upright.dll");

    public static string ToolsDll => Built("upright-tools.dll");

    private static string Built(string name)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, name);
        if (!File.Exists(dll))
            throw new FileNotFoundException("The program was not built next to the tests", dll);
        return dll;
    }

    /// <summary>
    /// Read afresh on each call, so it turns true once TestDisplay has set DISPLAY in this process.
    /// </summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Runs the program. With <paramref name="window"/> and no display, it is started under
    /// xvfb-run so the window tests run for real wherever Xvfb is installed.
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool window = false, int timeoutSeconds = 120, IDictionary<string, string?>? env = null) =>
        Start(ProgramDll, args, window, timeoutSeconds, env);

    /// <summary>Runs one of the tools, as `upright-tools NAME OPTIONS`.</summary>
    public static Result RunTool(IEnumerable<string> args, bool window = false, int timeoutSeconds = 120) =>
        Start(ToolsDll, args, window, timeoutSeconds, null);

    private static Result Start(string dll, IEnumerable<string> args, bool window, int timeoutSeconds, IDictionary<string, string?>? env)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Reuses the dotnet running the tests when there is one; under another test host, dotnet
        // is looked up on the PATH.
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        if (window && !HasDisplay)
        {
            if (!File.Exists("/usr/bin/xvfb-run"))
                throw new InvalidOperationException("The window tests need a display or Xvfb: apt-get install xvfb");
            psi.FileName = "/usr/bin/xvfb-run";
            // -a lets xvfb-run pick a free display number; -s passes the next argument whole to
            // the X server.
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1024x24");
            psi.ArgumentList.Add(dotnet);
        }
        else
        {
            psi.FileName = dotnet;
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (env is not null)
        {
            // Changes only the child's environment: a null value removes an inherited variable.
            foreach (var (k, v) in env)
            {
                if (v is null)
                    psi.Environment.Remove(k);
                else
                    psi.Environment[k] = v;
            }
        }
        using var process = Process.Start(psi)!;
        // Both streams are read while the program runs, since filling either pipe would block it
        // until the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            // Under xvfb-run the program is a descendant of the started process, so the whole tree
            // has to go.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileNameWithoutExtension(dll)} {string.Join(' ', args)} did not finish in {timeoutSeconds} s");
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}
