namespace Upright.Tools.Saves;

/// <summary>`kill-saves [RUNS] [LANES]`: the kill test, run long.</summary>
public sealed class KillSavesTool : ITool
{
    public string Name => "kill-saves";

    public string Summary => "kills the game's save path hard at random moments (default 400 runs) and checks nothing is lost";

    public int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 400;
        int lanes = args.Length > 1 && int.TryParse(args[1], out var l) && l > 0 ? l : Math.Max(1, Environment.ProcessorCount / 2);
        var scratch = Path.Combine(Path.GetTempPath(), $"upright-kill-{Environment.ProcessId}");
        Directory.CreateDirectory(scratch);
        try
        {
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
