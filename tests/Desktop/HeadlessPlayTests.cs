/*
 * Runs the program through ProgramRunner with taps scripted by frame number, and judges it by its
 * exit code, its JSON result on standard output and its log. One test follows a won level in
 * detail. The others run the same script twice and compare the output, since equal taps must give
 * an equal result however busy the machine is.
 */
using System.Text.Json;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Desktop;

/// <summary>The program played through its screens with no window, as a script would.</summary>
public sealed class HeadlessPlayTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void Level_0_is_won_through_the_screens_with_instant_ads()
    {
        var result = ProgramRunner.Run(
            ["--headless", "--level", "0", "--taps", "10,80,150,220,290,360,430", "--until-end", "--data-dir", data.Path],
            env: new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(result.ExitCode == 0, result.Stderr + result.Stdout);
        // Only the last line is read as the result, here and in the sandbox test.
        using var json = JsonDocument.Parse(result.Stdout.Trim().Split('\n')[^1]);
        var r = json.RootElement;
        Assert.Equal(0, r.GetProperty("level").GetInt32());
        Assert.Equal("won", r.GetProperty("result").GetString());
        Assert.Equal(75, r.GetProperty("gems").GetInt32());
        Assert.Equal("GameOverScreen", r.GetProperty("screen").GetString());
        Assert.True(r.GetProperty("landings").GetInt32() >= 2);
        Assert.InRange(r.GetProperty("progress").GetDouble(), 0.3, 1.0);
        // The last tap is set for frame 430, so fewer frames show that --until-end stopped the run
        // when the level ended, not when the script ran out.
        Assert.True(r.GetProperty("frames").GetInt32() < 430);
        var log = File.ReadAllText(Path.Combine(data.Path, "upright.log"));
        Assert.Contains("[UIM] GameControl listen change: GameFinish old:GamePlay", log);
        Assert.Contains("[Ads] interstitial shown", log);
    }

    [Fact]
    public void The_same_taps_in_the_sandbox_give_the_same_landings_every_time()
    {
        using var second = new TempFolder();
        // The list ends in --data-dir so that each run can add a folder of its own; a shared one
        // would let the second run start from what the first had saved.
        string[] args = ["--headless", "--scene", "scenes/sandbox", "--taps", "30,100,170,240", "--frames", "320", "--data-dir"];
        var first = ProgramRunner.Run([.. args, data.Path]);
        var again = ProgramRunner.Run([.. args, second.Path]);
        Assert.Equal(0, first.ExitCode);
        Assert.Contains("\"landings\":", first.Stdout);
        Assert.Equal(first.Stdout.Trim().Split('\n')[^1], again.Stdout.Trim().Split('\n')[^1]);
    }

    [Fact]
    public async Task The_same_taps_give_the_same_line_while_other_runs_load_the_machine()
    {
        // Normal ads (their loading and showing count the game's frames) on a level that
        // offers the revive: the parts of a run that could follow the wall clock.
        string[] play = ["--headless", "--level", "2", "--ads", "normal", "--taps", "10,80,150,170,300,330,400", "--until-end"];
        // These runs are there to keep the processor busy. Their exit codes are checked at the
        // end, because a loader that failed early would have put no load on the runs compared.
        string[] load = ["--headless", "--frames", "20000", "--ads", "normal"];
        var loaders = new[] { Task.Run(() => ProgramRunner.Run(load)), Task.Run(() => ProgramRunner.Run(load)) };
        var runs = new[] { Task.Run(() => ProgramRunner.Run(play)), Task.Run(() => ProgramRunner.Run(play)) };
        await Task.WhenAll([.. loaders, .. runs]);

        var first = await runs[0];
        Assert.True(first.ExitCode == 0, first.Stderr);
        Assert.Contains("\"levelsEnded\":1", first.Stdout);
        // The whole output is compared, not just its last line, so nothing that varies with real
        // time may be printed.
        Assert.Equal(first.Stdout, (await runs[1]).Stdout);
        foreach (var loader in loaders)
            Assert.Equal(0, (await loader).ExitCode);
    }
}
