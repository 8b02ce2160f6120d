using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Desktop;

/// <summary>The screens in the real window under a virtual display, reached by scripted taps; the pictures are kept as artefacts.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowScreensTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Share of the pixels of a box (window pixels) within a small distance of a colour.</summary>
    private static double Share(PngImage image, int x0, int y0, int width, int height, (int r, int g, int b) colour)
    {
        int near = 0, all = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                var (r, g, b, _) = image.Pixel(x, y);
                all++;
                if (Math.Abs(r - colour.r) + Math.Abs(g - colour.g) + Math.Abs(b - colour.b) < 60)
                    near++;
            }
        }
        return near / (double)all;
    }

    // Where the play button's face and the level-end ribbon (under its words) are drawn at 540 x 960 with the banner up.
    [Theory]
    [InlineData("menu", 40, "", 200, 745, 30, 40, 0xffb627)]
    [InlineData("level_end", 260, "10,80,150", 90, 274, 60, 12, 0xffb627)]
    [InlineData("revive", 330, "10,80", 195, 440, 30, 30, 0x34c76f)]
    [InlineData("shop", 60, "20@105x745", 0, 300, 40, 400, 0x1a2236)]
    public void A_screen_reached_by_taps_is_drawn(string name, int frames, string taps, int x, int y, int w, int h, int colour)
    {
        var shot = folder.File(name + ".png");
        var args = new List<string> { "--frames", frames.ToString(), "--screenshot", shot, "--data-dir", folder.Path, "--ads", "instant", "--seed", "1" };
        if (name == "revive")
            args.AddRange(["--level", "2"]);
        if (taps.Length > 0)
            args.AddRange(["--taps", taps]);
        var result = ProgramRunner.Run(args, window: true);
        Assert.True(result.ExitCode == 0, result.Stderr + result.Stdout);

        var artefacts = Path.Combine(AppContext.BaseDirectory, "artefacts");
        Directory.CreateDirectory(artefacts);
        File.Copy(shot, Path.Combine(artefacts, "screen_" + name + ".png"), overwrite: true);

        var image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        var rgb = ((colour >> 16) & 0xff, (colour >> 8) & 0xff, colour & 0xff);
        Assert.True(Share(image, x, y, w, h, rgb) > 0.6, $"{name}: the expected colour is not where the screen draws it");
    }

    [Fact]
    public void A_level_won_in_a_small_window_logs_no_warning_but_the_missing_sound_card()
    {
        // The small window loads the smallest font sizes, whose tallest accented letters once drew warnings.
        var result = ProgramRunner.Run(["--frames", "330", "--size", "360x640", "--taps", "21,104,178", "--ads", "instant", "--data-dir", folder.Path], window: true);
        Assert.True(result.ExitCode == 0, result.Stderr + result.Stdout);
        var log = File.ReadAllLines(Path.Combine(folder.Path, "upright.log"));
        Assert.Contains(log, l => l.Contains("Bottle was reached the finish point"));
        // The game writes a few warnings on purpose: the time scale at every menu, the finish reached.
        string[] meant = ["AUDIO:", "No audio device", "Current time scale", "Bottle was reached the finish point", "Catched vy as"];
        var warnings = log.Where(l => l.Contains("WARNING") && !meant.Any(l.Contains));
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_window_run_with_a_frame_count_draws_the_same_picture_every_time()
    {
        // Normal ads and no seed given: the banner's loading and the random draws must follow the frames.
        string Shot(string name)
        {
            var shot = folder.File(name);
            var data = folder.File(name + "-data");
            var result = ProgramRunner.Run(["--frames", "200", "--taps", "10,80,150", "--ads", "normal", "--screenshot", shot, "--data-dir", data], window: true);
            Assert.True(result.ExitCode == 0, result.Stderr + result.Stdout);
            return shot;
        }
        var first = PngImage.Load(Shot("first.png"));
        var second = PngImage.Load(Shot("second.png"));
        Assert.Equal(first.Rgba, second.Rgba);
    }
}
