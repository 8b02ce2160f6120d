using System.CommandLine;
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using BenchmarkDotNet.Validators;
using Upright.Desktop.Hosting;

namespace Upright.Tools.Bench;

/// <summary>
/// The small benchmarks' command: BenchmarkDotNet measures the class's [Benchmark] methods in
/// this process (allocations too), prints its table, and then each goal is read off the
/// figures and said to be met or not. The figures are per call, over BenchmarkDotNet's
/// iterations: the median and p95 are of the iterations' means.
/// </summary>
public static class MicroBench
{
    private static readonly (string word, Job job)[] Jobs =
    [
        ("short", Job.ShortRun),
        ("medium", Job.MediumRun),
        ("long", Job.LongRun),
        ("default", Job.Default),
        ("dry", Job.Dry),
    ];

    /// <summary>A subcommand that runs the benchmarks of <typeparamref name="T"/> and checks them against <paramref name="goals"/>.</summary>
    public static Command Command<T>(string name, string summary, params BenchGoal[] goals)
    {
        var job = OptionKinds.Word("--job", "how long BenchmarkDotNet measures: short (a quick look, the default), medium, long, default (its own choice) or dry (one call, to check the bench runs)",
            Jobs.Select(j => j.word).ToArray());
        var command = new Command(name, summary + " (BenchmarkDotNet)") { job };
        command.SetAction(r => Run(typeof(T), r.GetValue(job) ?? "short", goals));
        return command;
    }

    private static int Run(Type benchmarks, string jobName, IReadOnlyList<BenchGoal> goals)
    {
        var job = Jobs.First(j => j.word == jobName).job.WithToolchain(InProcessEmitToolchain.Instance);
        var config = ManualConfig.CreateMinimumViable()
            .AddJob(job)
            .AddDiagnoser(MemoryDiagnoser.Default)
            // Figures from a debug build would mislead: run the tools with -c Release.
            .AddValidator(JitOptimizationsValidator.FailOnError)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "upright-bench", benchmarks.Name));
        var summary = BenchmarkRunner.Run(benchmarks, config);
        if (summary.HasCriticalValidationErrors || summary.Reports.Length == 0)
        {
            foreach (var e in summary.ValidationErrors.Where(e => e.IsCritical))
                Console.Error.WriteLine($"bench: {e.Message}");
            return 1;
        }

        Console.WriteLine();
        var bytes = summary.Reports.ToDictionary(
            r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name,
            r => r.ResultStatistics is null ? null : r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase));
        foreach (var report in summary.Reports)
        {
            var method = report.BenchmarkCase.Descriptor.WorkloadMethod.Name;
            if (report.ResultStatistics is not { } stats)
            {
                Console.WriteLine($"  {method}: no figures (the benchmark failed; see the log above)");
                continue;
            }
            double median = stats.Median / 1000, p95 = stats.Percentiles.P95 / 1000;
            Console.WriteLine(FormattableString.Invariant(
                $"  {method,-24} median {median,10:0.00} us  p95 {p95,10:0.00} us  allocated {bytes[method]?.ToString(CultureInfo.InvariantCulture) ?? "?"} B a call"));
            foreach (var goal in goals.Where(g => g.Method == method))
                Console.WriteLine("    " + goal.Judge(median, p95, bytes));
        }
        return 0;
    }
}
