/*
 * Covers how the window's size and full-screen state are chosen, kept and read back. Choose
 * settles the start from options and a key lookup, Bind attaches the store, and Observe then
 * reports the window's state with a time. The helpers below build options, an in-memory store and
 * a bound placement; the first-start test uses a real file instead.
 */
using Upright.Desktop.Hosting;
using Upright.Engine.Diagnostics;
using Upright.Engine.Storage;
using Xunit;

namespace Upright.Tests.Desktop;

/// <summary>The window opens as the player left it, or fitted to the monitor the first time; scripted runs stay as given.</summary>
public class WindowPlacementTests
{
    private static Options Parse(params string[] args) => Options.Parse(args, out _)!;

    /// <summary>
    /// The remembered values are read before binding; Bind gives the placement the store that later
    /// observations are written to.
    /// </summary>
    private static WindowPlacement Choose(Options options, PrefsStore prefs)
    {
        var placement = WindowPlacement.Choose(options, key => prefs.GetInt(key));
        placement.Bind(prefs);
        return placement;
    }

    /// <summary>
    /// A width of 0 leaves both size keys unset, as for a player with no remembered window.
    /// </summary>
    private static PrefsStore Store(int width = 0, int height = 0, int fullscreen = 0)
    {
        var prefs = PrefsStore.InMemory(new Log());
        if (width > 0)
        {
            prefs.SetInt(WindowPlacement.WidthKey, width);
            prefs.SetInt(WindowPlacement.HeightKey, height);
        }
        prefs.SetInt(WindowPlacement.FullscreenKey, fullscreen);
        return prefs;
    }

    [Theory]
    [InlineData(1920, 1080, 547, 972)]
    [InlineData(1280, 1024, 518, 921)]
    [InlineData(3840, 2160, 1094, 1944)]
    [InlineData(1366, 768, 389, 691)]
    // A monitor narrower than the portrait window is tall: the width is fitted instead.
    [InlineData(400, 1200, 360, 640)]
    public void The_first_window_is_portrait_and_fits_the_monitor(int monitorWidth, int monitorHeight, int width, int height)
    {
        // The sizes match nine tenths of the monitor's height at 9:16: 1080 gives 972 high and
        // 546.75, rounded to 547, wide. On 400x1200 that would be too wide, so 360 is taken from
        // the width and gives 640.
        Assert.Equal((width, height), WindowPlacement.FitPortrait(monitorWidth, monitorHeight));
    }

    [Theory]
    [InlineData(new string[0], 0, 0, 0, true, false)]
    [InlineData(new string[0], 700, 1200, 1, false, true)]
    [InlineData(new[] { "--size", "600x900" }, 700, 1200, 1, false, true)]
    [InlineData(new[] { "--frames", "10" }, 700, 1200, 1, false, false)]
    public void The_start_takes_the_command_line_then_the_remembered_window_then_the_monitor(string[] args, int savedWidth, int savedHeight, int savedFull, bool fits, bool fullscreen)
    {
        var p = Choose(Parse(args), Store(savedWidth, savedHeight, savedFull));
        Assert.Equal(fits, p.FitsMonitor);
        Assert.Equal(fullscreen, p.Fullscreen);
        // --size wins, then the saved size unless --frames is given, and otherwise 540x960. Full
        // screen is remembered separately, so it survives --size but not --frames.
        var expected = args.Contains("--size") ? (600, 900) : savedWidth > 0 && !args.Contains("--frames") ? (savedWidth, savedHeight) : (540, 960);
        Assert.Equal(expected, (p.Width, p.Height));
    }

    [Fact]
    public void A_remembered_window_too_big_for_this_monitor_shrinks_keeping_its_shape()
    {
        Assert.Equal((540, 960), WindowPlacement.Within(540, 960, 1920, 1080));
        // 960 must shrink to 720, a factor of 0.75, and 540 times 0.75 is 405.
        Assert.Equal((405, 720), WindowPlacement.Within(540, 960, 1280, 720));
    }

    [Fact]
    public void A_new_size_is_written_once_it_holds_and_the_full_screen_at_once_keeping_the_window_size()
    {
        var prefs = Store();
        var p = Choose(Parse(), prefs);

        p.Observe(600, 1000, false, 1.0);
        // Another size 0.1 later restarts the wait, so neither is stored yet. At 1.7 the second
        // has held for 0.6 and is written.
        p.Observe(610, 1010, false, 1.1);
        Assert.Equal(0, prefs.GetInt(WindowPlacement.WidthKey));
        p.Observe(610, 1010, false, 1.7);
        Assert.Equal((610, 1010), (prefs.GetInt(WindowPlacement.WidthKey), prefs.GetInt(WindowPlacement.HeightKey)));

        // The full-screen flag is stored at once, but 1920x1080 is the monitor's size and must not
        // replace the window's 610.
        p.Observe(1920, 1080, true, 2.0);
        Assert.Equal(1, prefs.GetInt(WindowPlacement.FullscreenKey));
        Assert.Equal(610, prefs.GetInt(WindowPlacement.WidthKey));

        p.Observe(610, 1010, false, 3.0);
        Assert.Equal(0, prefs.GetInt(WindowPlacement.FullscreenKey));
    }

    [Fact]
    public void The_remembered_window_is_read_from_the_store_file_before_the_game_opens_it()
    {
        using var folder = new Upright.Tests.Support.TempFolder();
        var file = folder.File("prefs.json");
        var store = PrefsStore.Open(file, new Log());
        store.SetInt(WindowPlacement.WidthKey, 700);
        store.SetInt(WindowPlacement.HeightKey, 1100);
        store.SetInt(WindowPlacement.FullscreenKey, 1);
        // Saved first, because Remembered reads the file and not this open store.
        store.Save();

        var read = WindowPlacement.Remembered(file);
        var p = WindowPlacement.Choose(Parse(), read);
        Assert.Equal((700, 1100, true, false), (p.Width, p.Height, p.Fullscreen, p.FitsMonitor));
        // A missing file yields 0 for a key, the same as a value never stored.
        Assert.Equal(0, WindowPlacement.Remembered(folder.File("missing.json"))(WindowPlacement.WidthKey));

        File.WriteAllText(file, "{ not json");
        Assert.True(WindowPlacement.Choose(Parse(), WindowPlacement.Remembered(file)).FitsMonitor);
        // Read only: the damaged file is left for the game's own store to deal with.
        Assert.Equal("{ not json", File.ReadAllText(file));
    }

    [Fact]
    public void A_scripted_run_remembers_nothing()
    {
        var prefs = Store(700, 1200);
        var p = Choose(Parse("--frames", "30"), prefs);
        // Neither the switch to full screen, the new size nor the flush may change the stored
        // values in a run with a frame count.
        p.Observe(800, 800, true, 1.0);
        p.Observe(800, 800, false, 5.0);
        p.Flush();
        Assert.Equal((700, 1200, 0), (prefs.GetInt(WindowPlacement.WidthKey), prefs.GetInt(WindowPlacement.HeightKey), prefs.GetInt(WindowPlacement.FullscreenKey)));
    }
}
