using Upright.Desktop.Hosting;

namespace Upright.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        CommandRunner.Run(Options.Command(Run), Options.ProgramName, args);

    private static int Run(Options options)
    {
        try
        {
            if (options.Autoplay && !AutoplayStep.Prepare(options))
                return 1;
            return options.Headless ? HeadlessRun.Run(options) : WindowRun.Run(options);
        }
        catch (Upright.Engine.Content.ContentException e)
        {
            Console.Error.WriteLine($"upright: content fault: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"upright: {e.Message}");
            return 1;
        }
    }
}
