/*
 * Starts the program through ProgramRunner and checks what a user or a calling script gets from
 * it: exit code, standard output, standard error and the files it leaves. Exit code 0 is a good
 * run, 1 a window without a display and 2 a bad option. Standard output carries only help or the
 * JSON result, and everything else goes to standard error or the log. Tests take their folders
 * from TempDir, and Dispose removes them afterwards. The last two open a real window.
 */
using Upright.Desktop.Hosting;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Desktop;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so these windows are not open while
/// another class in it uses the window library or the sound device.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this holds the folders of one test.
    /// </summary>
    private readonly List<TempFolder> folders = new();

    /// <summary>
    /// Gives a new folder at each call, so a test with several runs can keep their data apart.
    /// </summary>
    private string TempDir()
    {
        var folder = new TempFolder();
        folders.Add(folder);
        return folder.Path;
    }

    public void Dispose()
    {
        foreach (var f in folders)
            f.Dispose();
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "12")]
    [InlineData("--size", "540x")]
    [InlineData("--frames", "0")]
    [InlineData("--frames")]
    [InlineData("--taps", "3,x")]
    [InlineData("--headless", "--screenshot", "a.png")]
    public void A_bad_option_prints_the_usage_and_exits_2(params string[] args)
    {
        var result = ProgramRunner.Run(args);
        Assert.Equal(2, result.ExitCode);
        var lines = result.Stderr.TrimEnd().Split('\n');
        // Exactly two lines: what was wrong, then the usage.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("upright: ", lines[0]);
        Assert.StartsWith("usage: upright [--data-dir DIR]", lines[1]);
        Assert.Equal("", result.Stdout);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless", "--help")]
    public void Help_goes_to_standard_output_and_exits_0(params string[] args)
    {
        // With --headless beside it, --help still wins: the help is printed and nothing is played.
        var result = ProgramRunner.Run(args);
        Assert.Equal(0, result.ExitCode);
        Assert.Equal("", result.Stderr);
        foreach (var option in new[] { "--data-dir", "--headless", "--taps", "--until-end", "--autoplay" })
            Assert.Contains(option, result.Stdout);
    }

    [Fact]
    public void Help_tells_the_window_size_a_start_without_size_gets()
    {
        // A plain start opens as the window was left, or fitted to the monitor; 540x960 is only the scripted runs' size.
        var line = ProgramRunner.Run(["--help"]).Stdout.Split('\n').Single(l => l.TrimStart().StartsWith("--size", StringComparison.Ordinal));
        // Both phrases must stand on the --size line itself. The Single above throws if the help
        // has no such line, or more than one.
        Assert.Contains("fitted to the monitor", line);
        Assert.Contains("540x960 for a run with --frames", line);
    }

    [Fact]
    public void Options_are_read()
    {
        // "5, 3,5" is one argument with a space and a repeat in it, and must read as 3 and 5. The
        // cases in OptionsTests can't hold it, since they are cut at spaces.
        var o = Options.Parse(new[] { "--size", "900x900", "--seed=7", "--taps", "5, 3,5", "--frames", "10", "--data-dir", "/tmp/x" }, out var error);
        Assert.Null(error);
        Assert.Equal((900, 900, 7, 10, "/tmp/x"), (o!.Width, o.Height, o.Seed, o.Frames, o.DataDir));
        Assert.Equal(new[] { 3, 5 }, o.Taps);
    }

    [Fact]
    public void Headless_runs_without_a_display_and_writes_its_log_in_the_data_folder()
    {
        var data = TempDir();
        var result = ProgramRunner.Run(new[] { "--headless", "--frames", "600", "--data-dir", data }, env: new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Contains("\"frames\":600", result.Stdout);
        Assert.True(File.Exists(Path.Combine(data, "upright.log")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("nohost.invalid:0")]
    [InlineData(":4917")]
    public void Without_a_display_it_can_reach_the_window_refuses_in_one_line_and_suggests_headless(string? display)
    {
        // The cases are no display at all, a host name that can't resolve and a local number with
        // no server. WAYLAND_DISPLAY is unset too, so that a Wayland session on the test machine
        // can't take the display's place.
        var result = ProgramRunner.Run(new[] { "--frames", "5", "--data-dir", TempDir() },
            env: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, result.ExitCode);
        Assert.Equal(Upright.Desktop.Hosting.DisplayCheck.NoDisplayMessage, result.Stderr.Trim());
        Assert.Equal("", result.Stdout);
    }

    [Fact]
    public void A_headless_run_prints_only_its_result_and_the_log_goes_to_standard_error_when_asked()
    {
        var quiet = ProgramRunner.Run(new[] { "--headless", "--frames", "30", "--data-dir", TempDir() }, env: new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(0, quiet.ExitCode);
        // One line that starts the JSON object, and nothing on standard error, so a script can
        // parse the output as it is.
        Assert.StartsWith("{", Assert.Single(quiet.Stdout.Trim().Split('\n')));
        Assert.Equal("", quiet.Stderr);

        var told = ProgramRunner.Run(new[] { "--headless", "--frames", "30", "--log", "-" }, env: new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(0, told.ExitCode);
        // With the log sent to the terminal, standard output must still be the one result line;
        // the log shows up only on the other stream.
        Assert.Single(told.Stdout.Trim().Split('\n'));
        Assert.Contains("[GameManagerFSM] OnChange: MainMenu", told.Stderr);
    }

    [Fact]
    public void A_headless_run_without_a_data_folder_leaves_the_player_folder_alone()
    {
        var home = TempDir();
        // HOME is an empty folder, and the variables that could point the data elsewhere are
        // unset, so anything saved to the default place would turn up in it.
        var result = ProgramRunner.Run(new[] { "--headless", "--frames", "30" },
            env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["UPRIGHT_DATA_DIR"] = null });
        Assert.Equal(0, result.ExitCode);
        Assert.Empty(Directory.EnumerateFileSystemEntries(home));
    }

    [Fact]
    public void The_window_keeps_standard_output_empty_and_says_at_most_that_there_is_no_sound()
    {
        var dir = TempDir();
        var result = ProgramRunner.Run(new[] { "--frames", "20", "--data-dir", dir }, window: true);
        Assert.True(result.ExitCode == 0, result.Stderr + result.Stdout);
        Assert.Equal("", result.Stdout);
        // Without a sound card (a build machine) the terminal hears one line about it, and nothing of the audio layer's own.
        var lines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A machine with sound gives no line and one without gives a single line, so both pass,
        // but a second line fails even if it is about sound.
        Assert.True(lines.Length <= 1, result.Stderr);
        Assert.All(lines, l => Assert.Contains("no audio device", l));
        // The window library's own messages must have reached the log file, which shows they were
        // redirected and not merely absent from the terminal.
        Assert.Contains("[Raylib]", File.ReadAllText(Path.Combine(dir, "upright.log")));
    }

    [Fact]
    public void The_window_draws_the_scene_and_saves_a_screenshot()
    {
        var dir = TempDir();
        var shot = Path.Combine(dir, "out.png");
        var result = ProgramRunner.Run(new[] { "--frames", "120", "--screenshot", shot, "--data-dir", dir }, window: true);
        Assert.True(result.ExitCode == 0, result.Stderr + result.Stdout);
        var image = PngImage.Load(shot);
        // No --size is given, so this is the fixed size of a run with --frames, not that of the
        // monitor or of an earlier window.
        Assert.Equal((540, 960), (image.Width, image.Height));
        // Below the frame-rate corner the lit, textured scene fills the window.
        Assert.True(image.DistinctColours(0, 80, image.Width, image.Height - 80) > 500, "the scene looks blank");
        // Looks at the lower half alone, from row 480 down, because the rest of the scene could
        // pass the check above with no floor. A flat fill would give a single colour.
        Assert.True(image.DistinctColours(0, image.Height / 2, image.Width, image.Height / 2) > 200, "the floor is not drawn");
        // Keeps the picture beside the test binaries, since Dispose deletes the folder it was
        // saved in. Overwriting lets the next test run replace it.
        var artefacts = Path.Combine(AppContext.BaseDirectory, "artefacts");
        Directory.CreateDirectory(artefacts);
        File.Copy(shot, Path.Combine(artefacts, "testbed.png"), overwrite: true);
    }
}
