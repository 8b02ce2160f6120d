using Upright.Desktop.Hosting;
using Upright.Engine.Diagnostics;
using Upright.Game;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Desktop;

/// <summary>
/// A scripted headless run can tap the shop's social-page bottle; whatever machine runs the
/// script must not get a browser window for it.
/// </summary>
public sealed class HeadlessWebLinkTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData("https://upright.example/social", LogLevel.Info, "Not opening https://upright.example/social")]
    [InlineData("file:///etc/passwd", LogLevel.Warning, "Refused to open")]
    public void A_headless_run_checks_and_logs_addresses_but_starts_no_browser(string address, LogLevel level, string logged)
    {
        var options = Options.Parse(["--headless", "--data-dir", data.Path], out var error);
        Assert.Null(error);
        var boot = HeadlessRun.ToBoot(options!);
        boot.LogToConsole = false;
        using var world = GameBoot.Boot(boot);

        Assert.False(world.WebLink.Open(address));

        Assert.Contains(world.Log.Entries, e => e.Level == level && e.Message.StartsWith(logged, StringComparison.Ordinal));
    }
}
