/*
 * Parses command lines for scripted play and checks the ads mode, the tap list and the refusals. A
 * good line gives options and a null error; a bad one gives null options and an error.
 */
using System.Numerics;
using Upright.Desktop.Hosting;
using Upright.Engine.Ads;
using Xunit;

namespace Upright.Tests.Desktop;

public class ScriptedPlayOptionsTests
{
    [Theory]
    [InlineData(new[] { "--headless" }, AdMode.Instant)]
    [InlineData(new[] { "--headless", "--ads", "normal" }, AdMode.Normal)]
    [InlineData(new[] { "--ads", "OFF" }, AdMode.Off)]
    [InlineData(new string[0], null)]
    public void Scripted_play_runs_instant_ads_unless_told_otherwise(string[] args, AdMode? mode)
    {
        var o = Options.Parse(args, out var error);
        Assert.Null(error);
        // Null means no mode was chosen, as with an empty command line; the name is read without
        // regard to case, as OFF shows.
        Assert.Equal(mode, o!.EffectiveAds);
    }

    [Fact]
    public void A_tap_point_is_read_in_window_pixels()
    {
        var o = Options.Parse(["--headless", "--level", "3", "--until-end", "--taps", "10,40@270x685,7@1.5x2"], out var error);
        Assert.Null(error);
        // Frames come out sorted, whatever their order on the command line. Points are keyed by
        // frame, so 10, given without one, has no entry.
        Assert.Equal(new[] { 7, 10, 40 }, o!.Taps);
        Assert.Equal(new Vector2(270, 685), o.TapPoints[40]);
        Assert.Equal(new Vector2(1.5f, 2), o.TapPoints[7]);
        Assert.False(o.TapPoints.ContainsKey(10));
        Assert.Equal(3, o.Level);
        Assert.True(o.UntilEnd);
    }

    [Theory]
    [InlineData("--taps", "5@100")]
    [InlineData("--taps", "5@ax2")]
    [InlineData("--taps", "5@-1x2")]
    [InlineData("--taps", "@1x2")]
    [InlineData("--ads", "sometimes")]
    [InlineData("--level", "-1")]
    [InlineData("--until-end")]
    public void A_bad_scripted_play_option_is_refused(params string[] args)
    {
        Assert.Null(Options.Parse(args, out var error));
        Assert.NotNull(error);
    }
}
