/*
 * Drives the tools through ToolsCommand, mostly inside the test process with captured output, and
 * checks the contract callers rely on: help goes to standard output with exit code 0, and a
 * refused command line gives a message, a usage line and exit code 2. The last test starts the
 * built tools program through ProgramRunner and inspects its screenshot with PngImage. The class
 * belongs to the Window collection because of that test.
 */
using Upright.Tests.Support;
using Upright.Tools;
using Xunit;

namespace Upright.Tests.Tools;

/// <summary>The tools' one command line: every tool answers --help, and a bad argument never starts one.</summary>
[Collection(WindowCollection.Name)]
public sealed class ToolsCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own folder,
    /// removed by Dispose.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Read from the command tree, so a newly registered tool must pass the help and unknown-option
    /// tests without being listed here.
    /// </summary>
    public static TheoryData<string> Tools => new(ToolsCommand.Create().Subcommands.Select(c => c.Name));

    /// <summary>
    /// Runs the command line in this process with both writers replaced, so the two streams can be
    /// checked apart.
    /// </summary>
    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ToolsCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [MemberData(nameof(Tools))]
    public void Each_tool_prints_its_help_to_standard_output(string tool)
    {
        var (code, output, error) = Run(tool, "--help");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        // The expected description comes from the command itself, so rewording it needs no change
        // here.
        var command = ToolsCommand.Create().Subcommands.Single(c => c.Name == tool);
        Assert.Contains(command.Description!, output);
        Assert.Contains("Usage:", output);
    }

    [Theory]
    [MemberData(nameof(Tools))]
    public void Each_tool_refuses_an_unknown_option_with_its_usage(string tool)
    {
        var (code, output, error) = Run(tool, "--no-such-option");
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // The message must fill exactly the first line, since the usage is looked for on the
        // second.
        var lines = error.TrimEnd().Split('\n');
        Assert.Equal($"{tool}: Unrecognized command or argument '--no-such-option'.", lines[0]);
        Assert.StartsWith($"usage: upright-tools {tool}", lines[1]);
    }

    // Values each tool reads itself: a bad one is told before anything runs or opens a window.
    [Theory]
    [InlineData("gallery --size 10x10", "gallery: --size takes WIDTHxHEIGHT")]
    [InlineData("gallery --frames 1", "gallery: --frames takes a whole number from 2 up")]
    [InlineData("ad-preview --ad popup", "ad-preview: --ad takes banner, interstitial or rewarded, not \"popup\"")]
    [InlineData("ad-preview --at -1", "ad-preview: --at takes a number from 0 up")]
    [InlineData("ad-preview --banner huge", "ad-preview: --banner takes smart, standard or adaptive")]
    [InlineData("autoplay --every 0", "autoplay: --every takes a whole number from 1 up")]
    [InlineData("levels --start 5 --count 3", "levels: --start 5 is past the last level, 2")]
    [InlineData("levels --count x --start 9", "levels: --count takes a whole number from 1 up, not \"x\"")]
    [InlineData("levels --prove --seed 3", "levels: --prove proves the catalogue as it is; leave out --seed")]
    [InlineData("levels --threads 4", "levels: --threads is for --prove or --replay-proof")]
    [InlineData("levels --level 3", "levels: --level is for --prove")]
    [InlineData("levels --prove --replay-proof", "levels: --prove searches and --replay-proof only replays; give one of them")]
    [InlineData("levels --replay-proof --level 3", "levels: --level is for --prove; --replay-proof plays every level")]
    [InlineData("levels --stale", "levels: --stale is for --prove")]
    [InlineData("levels --prove --stale --level 3", "levels: --stale picks the levels itself; leave out --level")]
    [InlineData("levels --prove --threads 0", "levels: --threads takes a whole number from 1 up")]
    [InlineData("room-autoplay --level x", "room-autoplay: --level takes a whole number from 0 up, not \"x\"")]
    [InlineData("room-shot --taps 3,0", "room-shot: --taps takes frames from 1 up, separated by commas, not \"0\"")]
    [InlineData("room-shot --room --play", "room-shot: --room needs a value")]
    [InlineData("soundbank --only nope", "soundbank: no sound named \"nope\"")]
    [InlineData("bench-frame x", "bench-frame: OBJECTS is a whole number from 1 up, not \"x\"")]
    [InlineData("bench-tween --job forever", "bench-tween: --job takes short, medium, long, default or dry")]
    [InlineData("bench-physics --warmup -1", "bench-physics: --warmup takes a whole number from 0 up")]
    public void A_bad_value_is_refused_in_one_line_with_exit_code_2(string line, string message)
    {
        // Splitting at each space means that no value in the data above can contain one.
        var (code, _, error) = Run(line.Split(' '));
        Assert.Equal(2, code);
        // StartsWith also fixes which fault is told first: "--count x --start 9" must complain of
        // the count, not of the start past the last level.
        Assert.StartsWith(message, error);
        Assert.Contains("\nusage: upright-tools ", error);
    }

    /// <summary>
    /// The empty InlineData passes no arguments at all, the case of running upright-tools alone.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("no-such-tool")]
    public void Without_a_known_tool_the_list_of_tools_is_printed_and_the_exit_code_is_2(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains("usage: upright-tools COMMAND [OPTIONS]", error);
        // The line break and indent match an entry in the list of commands, not a mention of the
        // name elsewhere.
        Assert.Contains("\n  gallery ", error);
        Assert.Contains("\n  soundbank ", error);
        // Only an unknown name has something to quote; with no arguments just the list is checked.
        if (args.Length > 0)
            Assert.StartsWith("upright-tools: Unrecognized command or argument 'no-such-tool'.", error);
    }

    [Fact]
    public void The_level_catalogue_help_ends_with_the_generation_rule()
    {
        var (code, output, _) = Run("levels", "--help");
        Assert.Equal(0, code);
        Assert.Contains("Rule, level by level", output);
        // The rule belongs to the levels tool alone and must not leak into another tool's help.
        Assert.DoesNotContain("Rule, level by level", Run("soundbank", "--help").output);
    }

    [Fact]
    public void The_gallery_opens_a_real_window_and_saves_its_picture()
    {
        var shot = folder.File("gallery.png");
        // window: true lets this run under xvfb-run when there is no display.
        var result = ProgramRunner.RunTool(["gallery", "--size", "540x960", "--frames", "60", "--screenshot", shot], window: true);
        // The program's own output becomes the failure message, as there is no other trace of why
        // it stopped.
        Assert.True(result.ExitCode == 0, result.Stderr + result.Stdout);
        var image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 100, "the gallery looks blank");
        // The 3D model box shows a bottle drawn by the scene renderer into a texture, as in the game's screens.
        Assert.True(image.DistinctColours(20, 836, 105, 104) > 100, "the 3D model box is empty");
    }
}
