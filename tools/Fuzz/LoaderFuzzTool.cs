/*
 * Offers a command that takes a case count and a seed, runs LoaderFuzz with them in a scratch
 * folder, and reports the result. Command parses the arguments and passes them to Run, which
 * counts the outcomes LoaderFuzz reports. A normal return prints the counts and gives exit code 0;
 * an exception counts as the fault and gives 1. The seed is printed either way, so the run can be
 * repeated.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Upright.Desktop.Hosting;

namespace Upright.Tools.Fuzz;

/// <summary>Runs the loader properties long: `fuzz-loaders [CASES] [SEED]`.</summary>
public sealed class LoaderFuzzTool : ITool
{
    private readonly Argument<int> cases = OptionKinds.Count("cases", "prefs files and saved games to try, each", min: 1, fallback: 20_000);
    private readonly Argument<ulong?> seed = new("seed")
    {
        HelpName = "SEED",
        Description = "seed of the run, to replay one (default: a new one, printed)",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r =>
        {
            if (r.Tokens.Count == 0)
                return null;
            // NumberStyles.None takes digits only, so "-1", "+5" and "1,000" all end in the error
            // below.
            if (ulong.TryParse(r.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var s))
                return s;
            r.AddError($"SEED is a whole number from 0 up, not \"{r.Tokens[0].Value}\"");
            return null;
        },
    };

    public Command Command()
    {
        var command = new Command("fuzz-loaders", "throws mutated prefs files and saved games at the loaders") { cases, seed };
        // NextInt64 is never negative, so the cast keeps its value and the printed seed parses
        // again.
        command.SetAction(r => Run(r.GetValue(cases), r.GetValue(seed) ?? (ulong)Random.Shared.NextInt64()));
        return command;
    }

    private static int Run(int cases, ulong seed)
    {
        // The process id keeps two runs at the same time out of each other's folder.
        var scratch = Path.Combine(Path.GetTempPath(), $"upright-fuzz-{Environment.ProcessId}");
        Directory.CreateDirectory(scratch);
        var clock = Stopwatch.StartNew();
        try
        {
            var outcomes = new SortedDictionary<string, int>(StringComparer.Ordinal);
            LoaderFuzz.Run(cases, seed, scratch, o => outcomes[o] = outcomes.GetValueOrDefault(o) + 1);
            Console.WriteLine($"fuzz-loaders: {cases} prefs files and {cases} saved games, seed {seed}: no fault ({clock.Elapsed.TotalSeconds:0.0} s)");
            foreach (var (outcome, count) in outcomes)
                Console.WriteLine($"  {count,6}  {outcome}");
            return 0;
        }
        catch (Exception e)
        {
            Console.WriteLine($"fuzz-loaders: seed {seed}: FAULT after {clock.Elapsed.TotalSeconds:0.0} s");
            Console.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            // Runs after success and fault alike, so the folder goes in both cases.
            Directory.Delete(scratch, recursive: true);
        }
    }
}
