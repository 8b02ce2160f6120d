/*
 * Checks how the benchmark figures are parsed from printed text and how two runs are merged. The
 * first test builds its input with FrameStats.Line, so the printer and the parser are held
 * together.
 */
using Upright.Tools.Bench;
using Upright.Tools.Bench.Speed;
using Xunit;

namespace Upright.Tests.Tools;

public class InProcessFiguresTests
{
    // bench-speed reads what bench-level prints: a change to either line must not turn the figures into "no figure".
    [Fact]
    public void The_figures_are_read_from_the_lines_bench_level_prints()
    {
        // Of the five samples, 2.0 is the median and 9.0 the 95th percentile.
        var output = string.Join('\n',
            "level 250: 7 rooms",
            FrameStats.Line("SetupScene, after warm-up", [1.0, 1.5, 2.0, 2.5, 9.0], goal: 3),
            "level 0 taps: won taps [21,104,178] in 218 frames",
            "headless play of level 0: 760x real time (median of 5; goal 500x: met)");

        var figures = InProcessFigures.Find(output);

        Assert.NotNull(figures);
        Assert.Equal(2.0, figures.SetupMedian);
        Assert.Equal(9.0, figures.SetupP95);
        Assert.Equal(760, figures.PlaySpeed);
    }

    [Theory]
    [InlineData("headless play of level 0: 760x real time")]
    [InlineData("SetupScene, after warm-up  median 1.000 ms  p95 2.000 ms")]
    public void Half_of_the_figures_is_no_figure(string output) => Assert.Null(InProcessFigures.Find(output));

    [Fact]
    public void The_quieter_run_keeps_the_lower_build_time_with_its_median_and_the_faster_play()
    {
        // The lower P95 decides, 2.0 against 4.0, and brings its own median 1.5 although 1.2 is
        // lower. Play speed is chosen separately, and the order of the runs must not matter.
        var slowBuild = new InProcessFigures(SetupMedian: 1.2, SetupP95: 4.0, PlaySpeed: 900);
        var slowPlay = new InProcessFigures(SetupMedian: 1.5, SetupP95: 2.0, PlaySpeed: 300);

        Assert.Equal(new InProcessFigures(1.5, 2.0, 900), slowBuild.Quieter(slowPlay));
        Assert.Equal(new InProcessFigures(1.5, 2.0, 900), slowPlay.Quieter(slowBuild));
    }
}
