/*
 * Checks that WebLink hands only http and https addresses to the opener program and turns other
 * input or a failed start into a false result with a logged warning. Most tests swap the launcher
 * for a list that records the start request, so no process runs. xUnit makes a new instance for
 * each test, so log and list start out empty.
 */
using System.ComponentModel;
using System.Diagnostics;
using Upright.Engine.Diagnostics;
using Upright.Engine.Platform;
using Xunit;

namespace Upright.Tests.Engine.Platform;

public sealed class WebLinkTests
{
    private readonly Log log = new();
    private readonly List<ProcessStartInfo> started = new();

    private WebLink Link(string? opener = "xdg-open") => new(log, started.Add, opener);

    /// <summary>
    /// The expected argument is the normalised address: outer spaces trimmed, scheme and host in
    /// lower case, path case kept, and space, double quote and backtick percent-encoded.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", "https://example.org/privacy")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("  https://example.org/a  ", "https://example.org/a")]
    [InlineData("HTTPS://Example.org/Path?q=1#top", "https://example.org/Path?q=1#top")]
    [InlineData("https://example.org/a b\"c'd;e$(f)`g`", "https://example.org/a%20b%22c'd;e$(f)%60g%60")]
    public void WebAddressesGoToTheOpenerAsOneEscapedArgument(string address, string argument)
    {
        Assert.True(Link().Open(address));

        var start = Assert.Single(started);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        // The address travels as one entry in the argument list with no shell in between, so
        // characters such as ; and $ in it stay plain text.
        Assert.Equal(new[] { argument }, start.ArgumentList);
        Assert.Equal("", start.Arguments);
    }

    /// <summary>
    /// These lack a scheme, have one other than http or https, or name no host. "--help" would
    /// otherwise reach the opener as an option.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("example.org")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("ftp://example.org/file")]
    [InlineData("--help")]
    [InlineData("https://")]
    [InlineData("http:/relative")]
    [InlineData("smb://server/share")]
    public void AnythingElseIsRefusedAndLogged(string? address)
    {
        Assert.False(Link().Open(address));

        Assert.Empty(started);
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("Refused to open", warning.Message);
    }

    [Fact]
    public void MissingOpenerIsLoggedNotThrown()
    {
        // Win32Exception is what Process.Start throws when the program cannot be found.
        var link = new WebLink(log, _ => throw new Win32Exception(2, "No such file or directory"), "xdg-open");

        Assert.False(link.Open("https://example.org/"));

        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("xdg-open", warning.Message);
    }

    [Fact]
    public void RealLauncherWithAnOpenerThatDoesNotExistIsLogged()
    {
        // A null launch selects the real launcher, and the random suffix makes sure that no such
        // program exists.
        var link = new WebLink(log, launch: null, opener: "upright-no-such-opener-" + Guid.NewGuid().ToString("N"));

        Assert.False(link.Open("https://example.org/"));

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("could not be started"));
    }

    [Fact]
    public void HugeRefusedAddressIsShortenedInTheLog()
    {
        Assert.False(Link().Open("javascript:" + new string('a', 5000)));
        // The address is over 5000 characters long, so the limit holds only if the message leaves
        // most of it out.
        Assert.True(Assert.Single(log.Entries).Message.Length < 400);
    }
}
