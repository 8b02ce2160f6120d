/*
 * Runs the windowed program on a deliberately broken copy of the content and checks its exit code
 * and its one-line report against the expectations shared with ContentFaultTests.
 */
using Upright.Desktop;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Desktop;

/// <summary>The window reads and checks its content while it opens; a broken file still stops the start the same way.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowContentFaultTests : IDisposable
{
    /// <summary>
    /// Used here only as a maker of broken copies. As this class creates it, this class must
    /// dispose it.
    /// </summary>
    private readonly ContentFaultTests copies = new();
    private readonly TempFolder data = new("upright-window-fault");

    public void Dispose()
    {
        copies.Dispose();
        data.Dispose();
    }

    [Fact]
    public void The_window_stops_on_a_broken_file_as_the_headless_game_does()
    {
        // Single throws if no fault, or more than one, bears this exact name.
        var fault = ContentFaultTests.Faults.Single(f => f.Name == "an unknown component type in a room");
        var result = ProgramRunner.Run(["--frames", "5", "--content", copies.BrokenCopy(fault), "--data-dir", data.Path], window: true);
        Assert.True(result.ExitCode == Program.ContentFaultExitCode, $"exit {result.ExitCode}\n{result.Stderr}");
        var line = Assert.Single(result.Stderr.Split('\n'), l => l.StartsWith("upright: content fault: ", StringComparison.Ordinal));
        Assert.All(fault.Expected, expected => Assert.Contains(expected, line));
    }
}
