using System.ComponentModel;
using System.Diagnostics;
using Upright.Engine.Diagnostics;

namespace Upright.Engine.Platform;

/// <summary>
/// Opens web addresses in the player's browser. Only absolute http and https
/// addresses are opened, and never through a shell: the system's opener gets
/// the address as one argument, so nothing in it can run as a command.
/// </summary>
public sealed class WebLink
{
    private const int LoggedLength = 200;

    private readonly Log log;
    private readonly Action<ProcessStartInfo> launch;
    private readonly string? opener;
    private readonly bool logOnly;

    /// <param name="launch">Starts the process; tests pass their own to see the command without running it.</param>
    /// <param name="opener">The opener program; by default xdg-open, open (macOS) or explorer (Windows).</param>
    public WebLink(Log log, Action<ProcessStartInfo>? launch = null, string? opener = null)
    {
        this.log = log;
        this.launch = launch ?? StartProcess;
        this.opener = opener ?? SystemOpener();
    }

    private WebLink(Log log)
        : this(log, _ => { }, "")
    {
        logOnly = true;
    }

    /// <summary>
    /// A link for runs without a window (scripted headless play): addresses are checked and
    /// logged like any other, but no browser is started on whatever machine runs the script.
    /// </summary>
    public static WebLink LogOnly(Log log) => new(log);

    /// <summary>
    /// Opens <paramref name="address"/>; returns true when the opener was started.
    /// Anything but an absolute http or https address is refused and logged.
    /// </summary>
    public bool Open(string? address)
    {
        if (!TryParse(address, out var uri))
        {
            log.Warning($"Refused to open \"{Shorten(address)}\": only absolute http and https addresses are opened.");
            return false;
        }
        if (logOnly)
        {
            log.Info($"Not opening {Shorten(uri.AbsoluteUri)}: a run without a window starts no browser.");
            return false;
        }
        if (opener is null)
        {
            log.Warning($"Cannot open {Shorten(uri.AbsoluteUri)}: this system has no known program for web addresses.");
            return false;
        }

        var start = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // The escaped form: spaces, quotes and the like reach the opener percent-encoded.
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            launch(start);
            log.Info($"Opened {Shorten(uri.AbsoluteUri)}");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            log.Warning($"Cannot open {Shorten(uri.AbsoluteUri)}: {opener} could not be started ({e.Message}).");
            return false;
        }
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool TryParse(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            return false;
        if (string.IsNullOrEmpty(parsed.Host))
            return false;
        uri = parsed;
        return true;
    }

    internal static string? SystemOpener()
    {
        if (OperatingSystem.IsWindows())
            return "explorer";
        if (OperatingSystem.IsMacOS())
            return "open";
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            return "xdg-open";
        return null;
    }

    private static void StartProcess(ProcessStartInfo start)
    {
        // The opener hands the address to the browser and exits; the runtime reaps it.
        using var process = Process.Start(start);
    }

    private static string Shorten(string? text)
    {
        if (text is null)
            return "";
        var oneLine = text.ReplaceLineEndings(" ");
        return oneLine.Length <= LoggedLength ? oneLine : oneLine[..LoggedLength] + "…";
    }
}
