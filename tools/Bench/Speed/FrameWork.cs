using System.Globalization;
using System.Text.RegularExpressions;

namespace Upright.Tools.Bench.Speed;

/// <summary>
/// The frame-work line the game writes to its log when its window closes (and the bare room
/// prints): update and drawing, flushed, without the wait for the display, from frame 31 on.
/// </summary>
public sealed partial record FrameWork(int Frames, double P50, double P95)
{
    public static FrameWork? Find(string text)
    {
        var m = Line().Matches(text).LastOrDefault();
        return m is null
            ? null
            : new FrameWork(
                int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"Frame work over (\d+) frames: p50 ([0-9.]+) ms, p95 ([0-9.]+) ms")]
    private static partial Regex Line();
}
