using Upright.Desktop.Hosting;

namespace Upright.Desktop;

public static class Program
{
    /// <summary>Exit code of a start stopped by a fault in the content files.</summary>
    public const int ContentFaultExitCode = 4;

    /// <summary>Exit code of a start refused because another copy plays with the same data folder.</summary>
    public const int DataFolderInUseExitCode = 5;

    public static int Main(string[] args) =>
        CommandRunner.Run(Options.Command(Run), Options.ProgramName, args);

    private static int Run(Options options)
    {
        try
        {
            if (!DataFolderClaim.TryClaim(options, out var claim))
                return DataFolderInUseExitCode;
            // Held until the process ends; the system lets it go however the process ends.
            using var _ = claim;
            if (options.Autoplay && !AutoplayStep.Prepare(options))
                return 1;
            return options.Headless ? HeadlessRun.Run(options) : WindowRun.Run(options);
        }
        catch (Upright.Engine.Content.ContentException e)
        {
            // One line a person can act on: the file, the place in it and what is wrong.
            Console.Error.WriteLine($"upright: content fault: {e.Message.ReplaceLineEndings("; ")}");
            return ContentFaultExitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"upright: {e.Message}");
            return 1;
        }
    }
}
