/*
 * Runs Log against real files in a scratch folder and checks how full files are rotated: the
 * current file moves to ".1", an existing ".1" to ".2" and so on. xUnit makes a new instance for
 * each test and disposes it afterwards, so each test has a folder to itself.
 */
using Upright.Engine.Diagnostics;
using Upright.Tests.Engine.Storage;
using Xunit;

namespace Upright.Tests.Engine.Diagnostics;

public sealed class LogFileTests : IDisposable
{
    private readonly ScratchFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string LogPath => folder.File("upright.log");

    [Fact]
    public void ALongRunRotatesTheFileAndKeepsOnlyTheNewestOnes()
    {
        using var log = new Log();
        log.OpenFile(LogPath);
        var line = new string('x', 200);
        // Enough for KeptFiles + 2 full files even by the payload alone, so the oldest ones have
        // to be dropped.
        int lines = (int)(Log.MaxFileBytes * (Log.KeptFiles + 2) / line.Length);
        for (int i = 0; i < lines; i++)
            log.Info($"{i:D7} {line}");
        log.CloseFile();

        var names = folder.Names();
        Assert.Equal(new[] { "upright.log", "upright.log.1", "upright.log.2", "upright.log.3" }, names);
        foreach (var name in names)
            Assert.InRange(new FileInfo(folder.File(name)).Length, 1, Log.MaxFileBytes + 1024);

        // Nothing is lost across a rotation: each file begins where the one before it stopped.
        var last = File.ReadLines(folder.File("upright.log.1")).Last(l => l.Contains(line, StringComparison.Ordinal));
        var next = File.ReadLines(LogPath).First(l => l.Contains(line, StringComparison.Ordinal));
        Assert.Equal(Number(last) + 1, Number(next));
        Assert.Equal(lines - 1, Number(File.ReadLines(LogPath).Last()));
    }

    [Fact]
    public void AFileAlreadyFullIsRotatedWhenOpened()
    {
        // Already at the limit before the log opens it, so the rotation must come from opening and
        // not from writing.
        File.WriteAllText(LogPath, new string('o', (int)Log.MaxFileBytes) + "\n");
        File.WriteAllText(LogPath + ".1", "older\n");

        using (var log = new Log())
        {
            log.OpenFile(LogPath);
            log.Info("first line of this run");
        }

        Assert.Contains("first line of this run", File.ReadAllText(LogPath));
        Assert.True(new FileInfo(LogPath).Length < 1000);
        Assert.StartsWith("ooo", File.ReadAllText(LogPath + ".1"));
        Assert.Equal("older\n", File.ReadAllText(LogPath + ".2"));
    }

    /// <summary>
    /// Takes the second part between spaces, where the running number stands after the part Log
    /// puts in front. "0000012" gives 12.
    /// </summary>
    private static int Number(string line) => int.Parse(line.Split(' ')[1]);
}
