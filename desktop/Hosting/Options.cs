using System.Globalization;
using System.Numerics;
using Upright.Engine.Ads;

namespace Upright.Desktop.Hosting;

/// <summary>The program's command line.</summary>
public sealed class Options
{
    public const string Usage =
        "usage: upright [--data-dir DIR] [--size WxH] [--seed N] [--frames N] [--screenshot FILE] [--headless] " +
        "[--taps F1,F2@XxY,...] [--log FILE] [--content DIR] [--scene NAME] [--gallery] [--level N] [--until-end] [--ads normal|instant|off] [--autoplay] [--tuning]";

    public string? DataDir { get; private set; }

    public string? ContentDir { get; private set; }

    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    public int? Seed { get; private set; }

    public int? Frames { get; private set; }

    public string? Screenshot { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>Frames with a tap; at the centre of the window unless <see cref="TapPoints"/> gives a point.</summary>
    public SortedSet<int> Taps { get; } = new();

    /// <summary>Where the taps given as F@XxY land, in window pixels from the top-left corner.</summary>
    public Dictionary<int, Vector2> TapPoints { get; } = new();

    /// <summary>The saved level to play, from 0.</summary>
    public int? Level { get; private set; }

    /// <summary>Scripted play stops once a level has ended and its level-end screen is up.</summary>
    public bool UntilEnd { get; private set; }

    /// <summary>How the house ads behave; scripted play defaults to instant.</summary>
    public AdMode? Ads { get; private set; }

    public string? LogFile { get; private set; }

    public string? Scene { get; private set; }

    public bool Gallery { get; private set; }

    /// <summary>Find winning taps for the level first, then play them.</summary>
    public bool Autoplay { get; private set; }

    /// <summary>Opens the designer's jump-tuning overlay at start (F2 shows and hides it).</summary>
    public bool Tuning { get; private set; }

    /// <summary>Plays this level, as --level does.</summary>
    public void PlayLevel(int level) => Level = level;

    /// <summary>The autoplayer hands its taps over before the run starts.</summary>
    public void UseTaps(IEnumerable<int> frames)
    {
        Taps.Clear();
        TapPoints.Clear();
        foreach (var f in frames)
            Taps.Add(f);
    }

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
                            o.AddTap(arg, part);
                        break;
                    case "--level":
                        o.Level = ParseInt(arg, Value(), 0);
                        break;
                    case "--until-end":
                        o.UntilEnd = true;
                        break;
                    case "--ads":
                        o.Ads = ParseAds(Value());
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
                    case "--autoplay":
                        o.Autoplay = true;
                        break;
                    case "--tuning":
                        o.Tuning = true;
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
        if (o.Autoplay && o.Taps.Count > 0)
        {
            error = "--autoplay finds its own taps; leave out --taps";
            return null;
        }
        if (o.UntilEnd && !o.Headless)
        {
            error = "--until-end is for scripted play; add --headless";
            return null;
        }
        return o;
    }

    /// <summary>The ad mode of this run: as asked, else instant for scripted play and the settings' own otherwise.</summary>
    public AdMode? EffectiveAds => Ads ?? (Headless ? AdMode.Instant : null);

    // "F" taps the centre; "F@XxY" taps at a window pixel.
    private void AddTap(string option, string part)
    {
        int at = part.IndexOf('@');
        int frame = ParseInt(option, at < 0 ? part : part[..at], 1);
        Taps.Add(frame);
        if (at < 0)
            return;
        var xy = part[(at + 1)..].ToLowerInvariant().Split('x');
        if (xy.Length != 2
            || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y) || x < 0 || y < 0)
            throw new OptionException($"{option} takes FRAME or FRAME@XxY (window pixels, for example 90@270x480), not \"{part}\"");
        TapPoints[frame] = new Vector2(x, y);
    }

    private static AdMode ParseAds(string text) => text.ToLowerInvariant() switch
    {
        "normal" => AdMode.Normal,
        "instant" => AdMode.Instant,
        "off" => AdMode.Off,
        _ => throw new OptionException($"--ads takes normal, instant or off, not \"{text}\""),
    };

    private static string NonEmpty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new OptionException($"{option} needs a value") : value;

    private static int ParseInt(string option, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min)
            throw new OptionException(min switch
            {
                1 => $"{option} takes whole numbers from 1 up, not \"{text}\"",
                0 => $"{option} takes a whole number from 0 up, not \"{text}\"",
                _ => $"{option} takes a whole number, not \"{text}\"",
            });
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
