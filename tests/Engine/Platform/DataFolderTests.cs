/*
 * Checks how the data folder is chosen and then prepared. Choose picks a path from the option, the
 * environment variables or the home folder, and Resolve also creates the folder and names the
 * files in it. Variables and home are passed in as arguments, so the results do not depend on the
 * machine's own settings.
 */
using Upright.Engine.Platform;
using Upright.Tests.Engine.Storage;
using Xunit;

namespace Upright.Tests.Engine.Platform;

public sealed class DataFolderTests : IDisposable
{
    private readonly ScratchFolder scratch = new();

    public void Dispose() => scratch.Dispose();

    private const string Home = "/home/player";

    /// <summary>
    /// An empty value counts as not set and falls through to the next source. A relative
    /// XDG_DATA_HOME is passed over too. The XDG and home paths get an upright folder added, while
    /// the option and the own variable are used as given.
    /// </summary>
    [Theory]
    // explicit option, own variable, XDG_DATA_HOME, expected
    [InlineData("/opt/saves", "/env/saves", "/xdg", "/opt/saves")]
    [InlineData(null, "/env/saves", "/xdg", "/env/saves")]
    [InlineData("", "/env/saves", "/xdg", "/env/saves")]
    [InlineData(null, null, "/xdg", "/xdg/upright")]
    [InlineData(null, "", "/xdg", "/xdg/upright")]
    [InlineData(null, null, null, "/home/player/.local/share/upright")]
    [InlineData(null, null, "", "/home/player/.local/share/upright")]
    [InlineData(null, null, "relative/data", "/home/player/.local/share/upright")]
    public void FirstSetSourceWins(string? option, string? own, string? xdg, string expected)
    {
        var env = new Dictionary<string, string?> { ["UPRIGHT_DATA_DIR"] = own, ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, DataFolder.Choose(option, name => env.GetValueOrDefault(name), Home, useSystemAppData: false));
    }

    [Fact]
    public void RelativeOverridesAreMadeAbsolute()
    {
        var chosen = DataFolder.Choose("some/where", _ => null, Home, useSystemAppData: false);
        // A relative option is kept and resolved against the current directory, unlike a relative
        // XDG_DATA_HOME.
        Assert.Equal(Path.GetFullPath("some/where"), chosen);
    }

    [Fact]
    public void NoSourceAtAllIsAClearError()
    {
        // With no option, no variables and an empty home there is nothing left to choose from, and
        // the message must name the option that helps.
        var e = Assert.Throws<IOException>(() => DataFolder.Choose(null, _ => null, "", useSystemAppData: false));
        Assert.Contains("--data-dir", e.Message);
    }

    [Fact]
    public void ResolveCreatesTheFolderAndNamesTheFilesInIt()
    {
        // Two levels that do not exist yet, so parents have to be created as well.
        var target = Path.Combine(scratch.Path, "a", "b");
        var folder = DataFolder.Resolve(target, _ => null, Home, useSystemAppData: false);

        Assert.True(Directory.Exists(target));
        Assert.Equal(target, folder.Path);
        Assert.Equal(Path.Combine(target, "upright.log"), folder.LogFilePath);
        Assert.Equal(Path.Combine(target, "prefs.json"), folder.PrefsFilePath);
    }

    [Fact]
    public void FolderThatCannotBeMadeIsReportedWithItsPath()
    {
        var blocker = scratch.File("file");
        File.WriteAllText(blocker, "");
        // A path beneath a plain file cannot become a directory, which forces the failure.
        var target = Path.Combine(blocker, "data");

        var e = Assert.Throws<IOException>(() => DataFolder.Resolve(target, _ => null, Home, useSystemAppData: false));
        Assert.Contains(target, e.Message);
    }
}
