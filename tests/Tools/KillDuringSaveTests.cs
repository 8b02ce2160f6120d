using Upright.Tests.Support;
using Upright.Tools.Saves;
using Xunit;

namespace Upright.Tests.Tools;

/// <summary>A short run of the kill test (tools kill-saves runs it long).</summary>
public sealed class KillDuringSaveTests : IDisposable
{
    private readonly TempFolder scratch = new("upright-kill");

    public void Dispose() => scratch.Dispose();

    [Fact]
    public void A_save_path_killed_hard_at_random_moments_leaves_the_last_save_or_the_one_in_flight()
    {
        var report = KillTrial.Run(runs: 40, lanes: 4, seed: 17, scratch.Path);

        Assert.Equal(40, report.Runs);
        // Most kills land while the store writes: the test exercises the dangerous moment, not just idle time.
        Assert.True(report.KilledMidWrite > 0, report.ToString());
    }
}
