/*
 * Builds the command line by reflection: each concrete ITool in this assembly is instantiated and
 * its command added to a root, so a new tool needs no registration here. Create also wraps the
 * root's help action to print a tool's HelpNotes after the standard help, and Run builds a fresh
 * tree on each call.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using Upright.Desktop.Hosting;

namespace Upright.Tools;

/// <summary>The tools' command line: one root command with every tool as a subcommand.</summary>
public static class ToolsCommand
{
    public const string ProgramName = "upright-tools";

    /// <summary>
    /// Each tool needs a public parameterless constructor; one without it makes this throw, which
    /// stops all the tools. The ordinal sort keeps the order independent of reflection and culture.
    /// </summary>
    public static RootCommand Create()
    {
        var root = new RootCommand("Upright's authoring programs and benchmarks; run one by its name.");
        var notes = new Dictionary<Command, string>();
        var tools = typeof(ToolsCommand).Assembly.GetTypes()
            .Where(t => typeof(ITool).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (ITool)Activator.CreateInstance(t)!)
            .Select(t => (tool: t, command: t.Command()))
            .OrderBy(t => t.command.Name, StringComparer.Ordinal);
        foreach (var (tool, command) in tools)
        {
            root.Add(command);
            if (tool.HelpNotes is { } text)
                notes[command] = text;
        }
        // RootCommand supplies this option itself, and it also serves the subcommands, so one
        // replaced action covers them all.
        var help = root.Options.OfType<HelpOption>().Single();
        help.Action = new HelpWithNotes((HelpAction)help.Action!, notes);
        return root;
    }

    /// <summary>Runs a tool as the command line would; the result is the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null) =>
        CommandRunner.Run(Create(), ProgramName, args, output, error);

    /// <summary>The usual help, then the tool's own notes.</summary>
    private sealed class HelpWithNotes(HelpAction help, Dictionary<Command, string> notes) : SynchronousCommandLineAction
    {
        /// <summary>
        /// Lets help run even when a tool's required arguments are missing.
        /// </summary>
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            int code = help.Invoke(parseResult);
            // Keys are command instances, so help for the root or for a command nested inside a
            // tool finds no notes.
            if (notes.TryGetValue(parseResult.CommandResult.Command, out var text))
                parseResult.InvocationConfiguration.Output.WriteLine(Environment.NewLine + text);
            return code;
        }
    }
}
