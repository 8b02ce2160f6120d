using Upright.Tests.Support;
using Upright.Tools.Fuzz;
using Xunit;

namespace Upright.Tests.Tools;

/// <summary>A short run of the loader fuzz (the fuzz-loaders tool runs the same properties long).</summary>
public sealed class LoaderFuzzTests : IDisposable
{
    private readonly TempFolder scratch = new("upright-fuzz");

    public void Dispose() => scratch.Dispose();

    [Fact]
    public void Mutated_prefs_files_and_saved_games_never_stop_a_start_and_lose_nothing()
    {
        LoaderFuzz.Run(cases: 300, seed: 20190601, scratch.Path);
    }
}
