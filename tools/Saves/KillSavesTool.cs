/*
 * Turns the kill count and lane count from the command line into one KillTrial.Run call, which
 * does the killing and checking inside a scratch folder made here and deleted in the finally
 * block. When the trial returns, its report is printed and the exit code is 0.
 */
using System.CommandLine;
using Upright.Desktop.Hosting;

namespace Upright.Tools.Saves;

/// <summary>`kill-saves [RUNS] [LANES]`: the kill test, run long.</summary>
public sealed class KillSavesTool : ITool
{
    private readonly Argument<int> runs = OptionKinds.Count("runs", "kills to make", min: 1, fallback: 400);
    /// <summary>
    /// Half the processors, but at least one: a single core gives 1 / 2 = 0, raised to 1.
    /// </summary>
    private readonly Argument<int> lanes = OptionKinds.Count("lanes", "data folders killed in at the same time", min: 1, fallback: Math.Max(1, Environment.ProcessorCount / 2));

    public Command Command()
    {
        var command = new Command("kill-saves", "kills the game's save path hard at random moments and checks nothing is lost") { runs, lanes };
        command.SetAction(r => Run(r.GetValue(runs), r.GetValue(lanes)));
        return command;
    }

    private static int Run(int runs, int lanes)
    {
        var scratch = Path.Combine(Path.GetTempPath(), $"upright-kill-{Environment.ProcessId}");
        Directory.CreateDirectory(scratch);
        try
        {
            // The tick count seeds the kill delays, so they differ from one run to the next.
            var report = KillTrial.Run(runs, lanes, Environment.TickCount, scratch);
            Console.WriteLine($"kill-saves: {report}");
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.WriteLine($"kill-saves: LOST: {e.Message}");
            return 1;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }
}
