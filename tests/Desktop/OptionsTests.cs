/*
 * Reads command lines with Options.Parse in-process, without starting the program. A good line is
 * cut up by Split, parsed, and turned back by Describe into a short text of what differs from a
 * bare start, which is compared with the expected one. A bad line must give null and an error that
 * holds the expected piece. The last test holds the usage text against the options the command
 * itself declares. An option that Describe leaves out can be read wrongly without a test noticing.
 */
using System.Globalization;
using Upright.Desktop.Hosting;
using Xunit;

namespace Upright.Tests.Desktop;

/// <summary>The program's command line read in-process: what each good line means, and what each bad one is told.</summary>
public class OptionsTests
{
    // Each good line and what it asks for, written as the options that differ from a bare start.
    [Theory]
    [InlineData("", "")]
    [InlineData("--size 900x900 --seed=7 --taps 5,3,5 --frames 10 --data-dir /tmp/x",
        "data-dir=/tmp/x size=900x900 seed=7 frames=10 taps=3,5")]
    [InlineData("--size 64X8192", "size=64x8192")]
    [InlineData("--seed -5", "seed=-5")]
    [InlineData("--seed:8 --log=out.log --content:assets", "content=assets seed=8 log=out.log")]
    [InlineData("--taps 9 --taps 2,4@10x20.5", "taps=2,4@10x20.5,9")]
    [InlineData("--headless --level 0 --until-end --ads OFF", "headless level=0 until-end ads=Off")]
    [InlineData("--headless --taps 30", "headless taps=30 ads=Instant")]
    [InlineData("--autoplay --level 4 --scene scenes/sandbox", "level=4 scene=scenes/sandbox autoplay")]
    [InlineData("--data-dir @saves --screenshot shot.png --frames 5", "data-dir=@saves frames=5 screenshot=shot.png")]
    [InlineData("--help", "")]
    public void A_good_command_line_is_read_as_meant(string line, string expected)
    {
        // A good line gives options and a null error; a bad one gives null and a message. Even
        // --help gives options here, equal to those of a bare start.
        var o = Options.Parse(Split(line), out var error);
        Assert.Null(error);
        Assert.Equal(expected, Describe(o!));
    }

    // Each bad line and a piece of the one line it is told.
    [Theory]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("stray", "'stray'")]
    [InlineData("--headless=yes", "'yes'")]
    [InlineData("--size 12", "--size takes WIDTHxHEIGHT")]
    [InlineData("--size 63x100", "--size takes WIDTHxHEIGHT")]
    [InlineData("--size 540x", "--size takes WIDTHxHEIGHT")]
    [InlineData("--frames 0", "--frames takes a whole number from 1 up, not \"0\"")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--data-dir --headless", "--data-dir needs a value")]
    [InlineData("--log --headless", "--log needs a value")]
    [InlineData("--seed x", "--seed takes a whole number, not \"x\"")]
    [InlineData("--seed 3 --seed 4", "--seed")]
    [InlineData("--level -1", "--level takes a whole number from 0 up")]
    [InlineData("--taps 3,x", "--taps takes whole numbers from 1 up, not \"x\"")]
    [InlineData("--taps 0", "--taps takes whole numbers from 1 up, not \"0\"")]
    [InlineData("--taps 5@100", "--taps takes FRAME or FRAME@XxY")]
    [InlineData("--taps 5@-1x2", "--taps takes FRAME or FRAME@XxY")]
    [InlineData("--taps @1x2", "--taps takes FRAME or FRAME@XxY")]
    [InlineData("--ads sometimes", "--ads takes normal, instant or off, not \"sometimes\"")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--autoplay --taps 3", "--autoplay finds its own taps")]
    [InlineData("--until-end", "--until-end is for scripted play")]
    [InlineData("--gallery", "'--gallery'")]
    public void A_bad_command_line_is_refused_with_what_is_wrong(string line, string message)
    {
        Assert.Null(Options.Parse(Split(line), out var error));
        // Matches a piece of the message, so the words around it can change without breaking the
        // case.
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_blank_value_is_no_value()
    {
        // The arguments are passed as an array because Split drops blanks and could not produce
        // this one.
        Assert.Null(Options.Parse(["--data-dir", " "], out var error));
        Assert.Equal("--data-dir needs a value", error);
    }

    [Fact]
    public void The_usage_names_every_option_the_program_takes()
    {
        var usage = Options.Usage;
        Assert.StartsWith("usage: upright ", usage);
        // A refused command line prints the usage as the second of exactly two lines, so a line
        // break in it would break that output.
        Assert.DoesNotContain('\n', usage);
        // The names come from the command itself, so an option added there fails here until the
        // usage shows it in brackets. The handler passed in is only a placeholder for building the
        // command.
        foreach (var option in Options.Command(_ => 0).Options.Where(o => o.Name.StartsWith("--", StringComparison.Ordinal) && o.Name is not ("--help" or "--version")))
            Assert.Contains($"[{option.Name}", usage);
    }

    /// <summary>
    /// Cuts at spaces and knows no quotes, so a value with a space in it can't be written in these
    /// cases. An empty line gives no arguments at all, which is the bare start.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Writes the options in a fixed order, whatever order the command line had: a line that starts
    /// with --size and ends with --data-dir is still expected as "data-dir=... size=...".
    /// </summary>
    private static string Describe(Options o)
    {
        var parts = new List<string>();
        // The text is built before given is looked at, so it must be possible to build it for an
        // option that is missing.
        void Add(bool given, string text)
        {
            if (given)
                parts.Add(text);
        }
        Add(o.DataDir is not null, $"data-dir={o.DataDir}");
        Add(o.ContentDir is not null, $"content={o.ContentDir}");
        // 540x960 is the size of a bare start, so a line that asks for just that size shows
        // nothing here.
        Add((o.Width, o.Height) != (540, 960), $"size={o.Width}x{o.Height}");
        Add(o.Seed is not null, $"seed={o.Seed}");
        Add(o.Frames is not null, $"frames={o.Frames}");
        Add(o.Screenshot is not null, $"screenshot={o.Screenshot}");
        Add(o.Headless, "headless");
        Add(o.Taps.Count > 0, "taps=" + string.Join(',', o.Taps.Select(f =>
            o.TapPoints.TryGetValue(f, out var p) ? string.Create(CultureInfo.InvariantCulture, $"{f}@{p.X}x{p.Y}") : f.ToString(CultureInfo.InvariantCulture))));
        // Level 0 is a real level, so only null means that none was asked for.
        Add(o.Level is not null, $"level={o.Level}");
        Add(o.UntilEnd, "until-end");
        // Shows the ads setting in effect rather than the option as typed: a headless run with
        // taps and no --ads reads "ads=Instant".
        Add(o.EffectiveAds is not null, $"ads={o.EffectiveAds}");
        Add(o.LogFile is not null, $"log={o.LogFile}");
        Add(o.Scene is not null, $"scene={o.Scene}");
        Add(o.Autoplay, "autoplay");
        return string.Join(' ', parts);
    }
}
