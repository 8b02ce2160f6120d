using System.Diagnostics;
using System.Globalization;

namespace Upright.Tools.Fuzz;

/// <summary>Runs the loader properties long: `fuzz-loaders [CASES] [SEED]`.</summary>
public sealed class LoaderFuzzTool : ITool
{
    public string Name => "fuzz-loaders";

    public string Summary => "throws mutated prefs files and saved games at the loaders (default 20000 cases each)";

    public int Run(string[] args)
    {
        int cases = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 20_000;
        ulong seed = args.Length > 1 && ulong.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)
            ? s
            : (ulong)Random.Shared.NextInt64();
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
            Directory.Delete(scratch, recursive: true);
        }
    }
}
