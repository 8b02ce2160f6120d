using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;
using Upright.Engine.Ads;

namespace Upright.Desktop.Hosting;

/// <summary>The program's command line: what each option means, and what the run was asked to do.</summary>
public sealed class Options
{
    /// <summary>The program's name on the command line.</summary>
    public const string ProgramName = "upright";

    public string? DataDir { get; private set; }

    public string? ContentDir { get; private set; }

    /// <summary>The window size asked for with --size; otherwise the window picks one.</summary>
    public bool SizeGiven { get; private set; }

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

    /// <summary>"--log -": the log goes to standard error instead of a file.</summary>
    public bool LogToStandardError => LogFile == "-";

    public string? Scene { get; private set; }

    /// <summary>Find winning taps for the level first, then play them.</summary>
    public bool Autoplay { get; private set; }

    /// <summary>Opens the designer's jump-tuning overlay at start (F2 shows and hides it).</summary>
    public bool Tuning { get; private set; }

    /// <summary>The ad mode of this run: as asked, else instant for scripted play and the settings' own otherwise.</summary>
    public AdMode? EffectiveAds => Ads ?? (Headless ? AdMode.Instant : null);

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

    /// <summary>The one-line usage, as a bad option prints it.</summary>
    public static string Usage => CommandRunner.Usage(new Declared().Root, ProgramName).TrimEnd();

    /// <summary>The program's root command; <paramref name="run"/> is what it does with the options read.</summary>
    public static RootCommand Command(Func<Options, int> run)
    {
        var declared = new Declared();
        declared.Root.SetAction(result => run(declared.Read(result)));
        return declared.Root;
    }

    /// <summary>Reads the arguments; on a fault returns null and says why in <paramref name="error"/>.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var declared = new Declared();
        var result = declared.Root.Parse(args, CommandRunner.Parsing);
        error = result.Errors.Count > 0 ? result.Errors[0].Message : null;
        return error is null ? declared.Read(result) : null;
    }

    /// <summary>Every option of the program, and the rules between them.</summary>
    private sealed class Declared
    {
        private readonly Option<string?> dataDir = OptionKinds.Text("--data-dir", "DIR", "folder for the save and the log (default $XDG_DATA_HOME/upright or ~/.local/share/upright)");
        private readonly Option<PixelSize?> size = OptionKinds.Size("--size", "window size in pixels (default: the size the window was left at, else fitted to the monitor; 540x960 for a run with --frames); the window can be resized");
        private readonly Option<int?> seed = OptionKinds.Whole("--seed", "N", "seed of the game's random numbers");
        private readonly Option<int?> frames = OptionKinds.Whole("--frames", "N", "quit after N frames (a window then steps 1/60 s a frame)", min: 1);
        private readonly Option<string?> screenshot = OptionKinds.Text("--screenshot", "FILE", "save the last frame as a PNG (with --frames)");
        private readonly Option<bool> headless = OptionKinds.Flag("--headless", "run the game with no window, in fixed 1/60 s frames");
        private readonly Option<List<(int Frame, Vector2? Point)>> taps = TapList("--taps");
        private readonly Option<string?> log = OptionKinds.Text("--log", "FILE", "write the log here instead of upright.log in the data folder; - writes it to standard error");
        private readonly Option<string?> content = OptionKinds.Text("--content", "DIR", "load the content from this folder");
        private readonly Option<string?> scene = OptionKinds.Text("--scene", "NAME", "start this scene instead of the game's");
        private readonly Option<int?> level = OptionKinds.Whole("--level", "N", "start on saved level N (from 0)", min: 0);
        private readonly Option<bool> untilEnd = OptionKinds.Flag("--until-end", "with --headless: stop once a level has ended and print one JSON line");
        private readonly Option<AdMode?> ads = OptionKinds.Choice("--ads", "house ads: instant (the default with --headless), normal or off",
            ("normal", AdMode.Normal), ("instant", AdMode.Instant), ("off", AdMode.Off));
        private readonly Option<bool> autoplay = OptionKinds.Flag("--autoplay", "search taps that win the level, print them, then play them");
        private readonly Option<bool> tuning = OptionKinds.Flag("--tuning", "open the jump-tuning overlay at start (F2 shows and hides it)");

        public Declared()
        {
            Root = new RootCommand("Upright: tap to make a bottle jump and flip through the rooms, and land it upright.")
            {
                dataDir, size, seed, frames, screenshot, headless, taps, log, content, scene, level, untilEnd, ads, autoplay, tuning,
            };
            Root.Validators.Add(Check);
        }

        public RootCommand Root { get; }

        public Options Read(ParseResult r)
        {
            var o = new Options
            {
                DataDir = r.GetValue(dataDir),
                ContentDir = r.GetValue(content),
                Seed = r.GetValue(seed),
                Frames = r.GetValue(frames),
                Screenshot = r.GetValue(screenshot),
                Headless = r.GetValue(headless),
                Level = r.GetValue(level),
                UntilEnd = r.GetValue(untilEnd),
                Ads = r.GetValue(ads),
                LogFile = r.GetValue(log),
                Scene = r.GetValue(scene),
                Autoplay = r.GetValue(autoplay),
                Tuning = r.GetValue(tuning),
            };
            if (r.GetValue(size) is { } s)
                (o.Width, o.Height, o.SizeGiven) = (s.Width, s.Height, true);
            foreach (var (frame, point) in r.GetValue(taps) ?? [])
            {
                o.Taps.Add(frame);
                if (point is { } p)
                    o.TapPoints[frame] = p;
            }
            return o;
        }

        private void Check(CommandResult r)
        {
            bool Given(Option option) => r.GetResult(option) is { Implicit: false };
            if (Given(screenshot) && Given(headless))
                r.AddError("--screenshot needs a window; leave out --headless");
            else if (Given(autoplay) && Given(taps))
                r.AddError("--autoplay finds its own taps; leave out --taps");
            else if (Given(untilEnd) && !Given(headless))
                r.AddError("--until-end is for scripted play; add --headless");
        }

        // "F" taps the centre; "F@XxY" taps at a window pixel. Given more than once, the lists join.
        private static Option<List<(int Frame, Vector2? Point)>> TapList(string name) => new(name)
        {
            HelpName = "F1,F2@XxY,...",
            Description = "tap on these frames: at the centre, or at window pixel X,Y from the top-left corner with F@XxY",
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            DefaultValueFactory = _ => [],
            CustomParser = r =>
            {
                var list = new List<(int, Vector2?)>();
                foreach (var token in r.Tokens)
                {
                    if (OptionKinds.LooksLikeAnOption(token.Value))
                    {
                        r.AddError($"{name} needs a value");
                        return list;
                    }
                    foreach (var part in token.Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        if (ReadTap(part) is not { } tap)
                        {
                            r.AddError(part.Contains('@')
                                ? $"{name} takes FRAME or FRAME@XxY (window pixels, for example 90@270x480), not \"{part}\""
                                : $"{name} takes whole numbers from 1 up, not \"{part}\"");
                            return list;
                        }
                        list.Add(tap);
                    }
                }
                return list;
            },
        };

        private static (int, Vector2?)? ReadTap(string part)
        {
            int at = part.IndexOf('@');
            if (OptionKinds.TryWhole(at < 0 ? part : part[..at], 1) is not { } frame)
                return null;
            if (at < 0)
                return (frame, null);
            var xy = part[(at + 1)..].ToLowerInvariant().Split('x');
            if (xy.Length != 2
                || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                || !float.IsFinite(x) || !float.IsFinite(y) || x < 0 || y < 0)
                return null;
            return (frame, new Vector2(x, y));
        }
    }
}
