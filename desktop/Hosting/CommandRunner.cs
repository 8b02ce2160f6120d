using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Text;

namespace Upright.Desktop.Hosting;

/// <summary>
/// Runs a command line the way the program and the tools both do: --help prints to standard
/// output and exits 0; a bad argument prints one line saying what is wrong and the usage to
/// standard error and exits 2; otherwise the command's own action runs and its result is the
/// exit code.
/// </summary>
public static class CommandRunner
{
    /// <summary>Exit code of a command line that could not be read.</summary>
    public const int BadArgumentsExitCode = 2;

    /// <summary>
    /// How arguments are read: no response files, so a value such as "@1x2" is a value like any
    /// other and nothing on the command line makes the program read some other file for its arguments.
    /// </summary>
    public static ParserConfiguration Parsing { get; } = new() { ResponseFileTokenReplacer = null };

    public static int Run(RootCommand root, string programName, IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var result = root.Parse(args, Parsing);
        if (result.Action is ParseErrorAction)
        {
            var command = result.CommandResult.Command;
            error.WriteLine($"{(command == root ? programName : command.Name)}: {Headline(result)}");
            error.Write(Usage(result.CommandResult, programName));
            return BadArgumentsExitCode;
        }
        // The game and the tools handle their own faults and are never cancelled from outside.
        return result.Invoke(new InvocationConfiguration
        {
            Output = output,
            Error = error,
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        });
    }

    // The one fault to report: a word the parser did not know says more than what it then missed.
    private static string Headline(ParseResult result)
    {
        var unknown = result.Errors.FirstOrDefault(e => result.UnmatchedTokens.Any(t => e.Message.Contains($"'{t}'", StringComparison.Ordinal)));
        return (unknown ?? result.Errors[0]).Message;
    }

    /// <summary>The usage of the command a parse ended on: one line, then its subcommands if it has any.</summary>
    public static string Usage(CommandResult at, string programName)
    {
        var path = new List<string>();
        for (SymbolResult? r = at; r is not null; r = r.Parent)
        {
            if (r is CommandResult c)
                path.Insert(0, c.Parent is null ? programName : c.Command.Name);
        }
        return Usage(at.Command, string.Join(' ', path));
    }

    /// <summary>"usage: PATH [--option VALUE] ... [ARGUMENT]" for a command, then its subcommands and their summaries.</summary>
    public static string Usage(Command command, string path)
    {
        var line = new StringBuilder("usage: ").Append(path);
        if (command.Subcommands.Count > 0)
            line.Append(" COMMAND [OPTIONS]");
        foreach (var option in command.Options)
        {
            if (option is HelpOption or VersionOption)
                continue;
            line.Append(" [").Append(option.Name);
            if (option.Arity.MaximumNumberOfValues > 0)
                line.Append(' ').Append(option.HelpName ?? "VALUE");
            line.Append(']');
            if (option.Arity.MaximumNumberOfValues > 1 && option.HelpName?.EndsWith("...", StringComparison.Ordinal) != true)
                line.Append("...");
        }
        foreach (var argument in command.Arguments)
            line.Append(" [").Append(argument.HelpName ?? argument.Name.ToUpperInvariant()).Append(']');
        line.AppendLine();
        int width = command.Subcommands.Select(c => c.Name.Length).DefaultIfEmpty(0).Max();
        foreach (var sub in command.Subcommands.OrderBy(c => c.Name, StringComparer.Ordinal))
            line.Append("  ").Append(sub.Name.PadRight(width)).Append("  ").AppendLine(sub.Description);
        return line.ToString();
    }
}
