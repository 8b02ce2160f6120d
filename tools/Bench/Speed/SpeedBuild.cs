namespace Upright.Tools.Bench.Speed;

/// <summary>A built checkout of the game: its window program and its tools, both Release builds.</summary>
public sealed record SpeedBuild(string Name, string Root, string? ProgramFolder = null)
{
    /// <summary>The window program: the checkout's Release build, or the folder given (a published build).</summary>
    public string Program => Path.Combine(ProgramFolder ?? Path.Combine(Root, "desktop", "bin", "Release", "net10.0"), "upright");

    /// <summary>Every program of a build reads its own checkout's content, wherever the program lies.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["UPRIGHT_CONTENT_DIR"] = Path.Combine(Root, "content") };

    /// <summary>
    /// The same, with the JIT compiling every method fully before its first call: in-process
    /// figures then time the game's own code, not the first seconds in which the runtime still
    /// runs it unoptimised and swaps in faster code (a short run never leaves those seconds).
    /// </summary>
    public IReadOnlyDictionary<string, string> CompiledEnvironment => new Dictionary<string, string>(Environment) { ["DOTNET_TieredCompilation"] = "0" };

    public string Tools => Path.Combine(Root, "tools", "bin", "Release", "net10.0", "upright-tools");

    public string BareRoom => Path.Combine(Root, "tools", "BareRoom", "bin", "Release", "net10.0", "upright-bare");

    /// <summary>The checkout holding the running tools: the folder above tools/bin that has the solution.</summary>
    public static string? ThisCheckout()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Upright.slnx")))
                return dir.FullName;
        }
        return null;
    }

    /// <summary>What is missing for a run, or null when the build is complete.</summary>
    public string? Missing()
    {
        foreach (var file in new[] { Program, Tools })
        {
            if (!File.Exists(file))
                return $"{Name}: no {file} (build it with: dotnet build {Root}/Upright.slnx -c Release)";
        }
        return null;
    }
}
