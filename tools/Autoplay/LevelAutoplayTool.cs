/*
 * Runs the autoplay search over one level or a stepped range, printing a line for each and a
 * summary at the end. Command reduces the options to a first level, a last level and a step, and
 * Run searches them one after another with a shared content library. Levels without a win are
 * listed but do not change the exit code, which stays 0.
 */
using System.CommandLine;
using System.Diagnostics;
using Upright.Desktop.Hosting;
using Upright.Engine.Content;
using Upright.Play;

namespace Upright.Tools.Autoplay;

/// <summary>Searches winning taps for game levels and reports which levels it wins and how long the search takes.</summary>
public sealed class LevelAutoplayTool : ITool
{
    private readonly Option<int?> level = OptionKinds.Whole("--level", "N", "just this level", min: 0);
    private readonly Option<int> from = OptionKinds.Whole("--from", "A", "first level of a range", min: 0, fallback: 0);
    private readonly Option<int?> to = OptionKinds.Whole("--to", "B", "last level of the range (default: the first)", min: 0);
    private readonly Option<int> every = OptionKinds.Whole("--every", "K", "every K-th level of the range", min: 1, fallback: 1);
    private readonly Option<bool> ahead = OptionKinds.Flag("--ahead", "let idle threads play the tries that may come next (faster on a machine with cores to spare)");
    private readonly Option<int> threads = OptionKinds.Whole("--threads", "N", "runs played side by side (default: one per core)", min: 1, fallback: Environment.ProcessorCount);

    public Command Command()
    {
        var command = new Command("autoplay", "find winning taps for levels and time the search") { level, from, to, every, threads, ahead };
        command.SetAction(r =>
        {
            // A given --level sets both ends and overrides --from and --to. With --from 5 alone,
            // both ends are 5.
            int first = r.GetValue(level) ?? r.GetValue(from);
            int last = r.GetValue(level) ?? r.GetValue(to) ?? first;
            // An end below the start is raised to it, so --from 8 --to 3 searches just level 8.
            return Run(first, Math.Max(first, last), r.GetValue(every), new AutoplayOptions { Threads = r.GetValue(threads), Speculate = r.GetValue(ahead) });
        });
        return command;
    }

    private static int Run(int from, int to, int every, AutoplayOptions options)
    {
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        int tried = 0, won = 0;
        var total = Stopwatch.StartNew();
        var lost = new List<int>();
        // The option's minimum of 1 keeps this loop advancing. From 0 to 10 with a step of 4, it
        // tries 0, 4 and 8.
        for (int level = from; level <= to; level += every)
        {
            var result = LevelAutoplay.Find(level, content, options);
            tried++;
            if (result.Won)
                won++;
            else
                lost.Add(level);
            Console.WriteLine($"level {level,3}  {result}");
        }
        Console.WriteLine($"won {won} of {tried} levels in {total.Elapsed.TotalSeconds:0.0} s ({total.Elapsed.TotalSeconds / Math.Max(1, tried):0.00} s a level) on {options.Threads} threads{(options.Speculate ? ", playing ahead" : "")}");
        if (lost.Count > 0)
            Console.WriteLine($"not won: {string.Join(", ", lost)}");
        return 0;
    }
}
