using System.Globalization;

namespace Upright.Desktop.Hosting;

/// <summary>The program's command line.</summary>
public sealed class Options
{
    public const string Usage =
        "usage: upright [--data-dir DIR] [--size WxH] [--seed N] [--frames N] [--screenshot FILE] [--headless] " +
        "[--taps F1,F2,...] [--log FILE] [--content DIR] [--scene NAME] [--gallery]";

    public string? DataDir { get; private set; }

    public string? ContentDir { get; private set; }

    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    public int? Seed { get; private set; }

    public int? Frames { get; private set; }

    public string? Screenshot { get; private set; }

    public bool Headless { get; private set; }

    public SortedSet<int> Taps { get; } = new();

    public string? LogFile { get; private set; }

    public string? Scene { get; private set; }

    public bool Gallery { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Parses the arguments; on a fault returns null and says why in <paramref name="error"/>.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string Value()
            {
                if (inline is not null)
                    return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionException($"{arg} needs a value");
                return args[++i];
            }

            try
            {
                switch (arg)
                {
                    case "-h" or "--help":
                        o.Help = true;
                        break;
                    case "--data-dir":
                        o.DataDir = NonEmpty(arg, Value());
                        break;
                    case "--content":
                        o.ContentDir = NonEmpty(arg, Value());
                        break;
                    case "--size":
                        (o.Width, o.Height) = ParseSize(Value());
                        break;
                    case "--seed":
                        o.Seed = ParseInt(arg, Value(), int.MinValue);
                        break;
                    case "--frames":
                        o.Frames = ParseInt(arg, Value(), 1);
                        break;
                    case "--screenshot":
                        o.Screenshot = NonEmpty(arg, Value());
                        break;
                    case "--headless":
                        o.Headless = true;
                        break;
                    case "--taps":
                        foreach (var part in Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                            o.Taps.Add(ParseInt(arg, part, 1));
                        break;
                    case "--log":
                        o.LogFile = NonEmpty(arg, Value());
                        break;
                    case "--scene":
                        o.Scene = NonEmpty(arg, Value());
                        break;
                    case "--gallery":
                        o.Gallery = true;
                        break;
                    default:
                        throw new OptionException($"unknown option \"{args[i]}\"");
                }
            }
            catch (OptionException e)
            {
                error = e.Message;
                return null;
            }
        }
        if (o.Screenshot is not null && o.Headless)
        {
            error = "--screenshot needs a window; leave out --headless";
            return null;
        }
        return o;
    }

    private static string NonEmpty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new OptionException($"{option} needs a value") : value;

    private static int ParseInt(string option, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min)
            throw new OptionException(min == 1 ? $"{option} takes whole numbers from 1 up, not \"{text}\"" : $"{option} takes a whole number, not \"{text}\"");
        return v;
    }

    private static (int, int) ParseSize(string text)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= 64 && h >= 64 && w <= 8192 && h <= 8192)
            return (w, h);
        throw new OptionException($"--size takes WIDTHxHEIGHT in pixels, 64 to 8192 each (for example 540x960), not \"{text}\"");
    }

    private sealed class OptionException(string message) : Exception(message);
}
