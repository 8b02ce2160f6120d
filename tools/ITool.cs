using System.CommandLine;

namespace Upright.Tools;

/// <summary>One authoring or benchmark program; found by reflection, run as `upright-tools NAME OPTIONS`.</summary>
public interface ITool
{
    /// <summary>A fresh subcommand for the tool: its name, one-line summary and options, and an action whose result is the exit code.</summary>
    Command Command();

    /// <summary>More to say in the tool's --help after its options, when a line per option is not enough.</summary>
    string? HelpNotes => null;
}
