/*
 * Follows the --tuning switch from the command line to a booted game: arguments are parsed, turned
 * into boot settings, booted and stepped, and then the overlay's state is read.
 */
using Upright.Desktop.Hosting;
using Upright.Engine.Core;
using Upright.Engine.Hosting;
using Upright.Game;
using Upright.Game.Bottle;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Desktop;

public sealed class TuningOptionTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData(new[] { "--tuning" }, true)]
    [InlineData(new[] { "--level", "4", "--tuning", "--size", "540x960" }, true)]
    [InlineData(new string[0], false)]
    public void The_game_opens_with_the_tuning_overlay_when_asked(string[] args, bool shown)
    {
        // The temporary data folder is added to every case, so the game's files stay out of a real
        // player's folder.
        var options = Options.Parse(args.Append("--data-dir").Append(data.Path).ToArray(), out var error);
        Assert.Null(error);
        Assert.Equal(shown, options!.Tuning);
        Assert.Contains("[--tuning]", Options.Usage);

        var boot = HeadlessRun.ToBoot(options);
        boot.LogToConsole = false;
        var world = GameBoot.Boot(boot);
        try
        {
            new HeadlessHost(world).Step(3);
            // The overlay exists even when it was not asked for, so the search includes inactive
            // objects and the test compares IsShown instead.
            var tweaks = world.FindObjectOfType<BottleTweaks>(includeInactive: true);
            Assert.NotNull(tweaks);
            Assert.Equal(shown, tweaks.IsShown);
        }
        finally
        {
            world.Dispose();
        }
    }
}
