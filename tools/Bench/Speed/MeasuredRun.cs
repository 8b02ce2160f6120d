using System.Diagnostics;
using System.Globalization;

namespace Upright.Tools.Bench.Speed;

/// <summary>One child process, timed from start to exit, with its peak resident memory and what it printed.</summary>
public sealed record MeasuredRun(int ExitCode, double WallSeconds, double PeakMegabytes, string Output)
{
    /// <summary>Runs <paramref name="program"/> to its end. Peak memory is the kernel's high-water mark, read while the process lives.</summary>
    public static MeasuredRun Of(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // Every run draws with the same software rasteriser.
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            info.Environment[key] = value;

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {program}");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        long peakKb = 0;
        string status = $"/proc/{process.Id}/status";
        while (!process.HasExited)
        {
            peakKb = Math.Max(peakKb, HighWaterKb(status));
            Thread.Sleep(2);
        }
        process.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        return new MeasuredRun(process.ExitCode, seconds, peakKb / 1024.0, output.Result + error.Result);
    }

    private static long HighWaterKb(string statusFile)
    {
        try
        {
            foreach (var line in File.ReadLines(statusFile))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The process ended between the check and the read.
        }
        return 0;
    }
}
