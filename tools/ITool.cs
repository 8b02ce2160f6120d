namespace Upright.Tools;

/// <summary>One authoring or benchmark program; found by reflection, run as `upright-tools NAME ARGS`.</summary>
public interface ITool
{
    string Name { get; }

    string Summary { get; }

    /// <summary>Runs the tool; the result is the process exit code.</summary>
    int Run(string[] args);
}
