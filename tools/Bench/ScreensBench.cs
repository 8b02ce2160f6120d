using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Upright.Desktop.Hosting;
using Upright.Engine.Ads;
using Upright.Engine.Core;
using Upright.Engine.Hosting;
using Upright.Engine.Platform;
using Upright.Engine.Storage;
using Upright.Engine.UI;
using Upright.Game;
using Upright.Game.Flow;
using Upright.Game.UI;

namespace Upright.Tools.Bench;

/// <summary>
/// CPU cost of the game's screens per frame, in the shipped game scene played headless:
/// the UI's layout and draw list, with the play HUD up, then with the HUD and the
/// level-end screen up (reward offer shown, gems flying), then with an interstitial over
/// them. Goal: 1 ms per frame or less.
/// </summary>
public sealed class ScreensBench : ITool
{
    private readonly Option<int> frames = OptionKinds.Whole("--frames", "N", "frames timed on each screen", min: 1, fallback: 1200);
    private readonly Option<PixelSize?> size = OptionKinds.Size("--size", "screen size (default 540x960)");

    public Command Command()
    {
        var command = new Command("bench-screens", "UI cost per frame of the play HUD and the level-end screen in the game scene") { frames, size };
        command.SetAction(r => Run(r.GetValue(frames), r.GetValue(size) ?? new PixelSize(540, 960)));
        return command;
    }

    private static int Run(int frames, PixelSize size)
    {
        var (width, height) = (size.Width, size.Height);
        var data = Path.Combine(Path.GetTempPath(), "upright-bench-screens-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var world = GameBoot.Boot(
                new BootOptions { DataDir = data, Width = width, Height = height, Seed = 1, LogToConsole = false, PrefsInMemory = true, Ads = AdMode.Instant });
            var host = new HeadlessHost(world);
            var ui = UISystem.For(world);
            host.Step(30);

            // Playing: the HUD over the level.
            host.Tap();
            host.Step(20);
            var hud = Measure(host, ui, frames);
            Console.WriteLine(FrameStats.Line("HUD: layout + draw list", hud.Ui, goal: 1.0));
            Console.WriteLine(FrameStats.Line("HUD: whole headless frame", hud.Frame));

            // The level end over the HUD, its reward offer taken and the gems flying.
            GamePlayControl.Instance!.FinishLevel();
            host.Step(40);
            if (UIManager.Instance?.TopScreen is not GameOverUI end)
            {
                Console.Error.WriteLine("bench-screens: the level-end screen did not open");
                return 1;
            }
            end.btnReward!.GameObject.SetActive(true);
            end.OnRewardedVideoClosed(true, "bench");
            var levelEnd = Measure(host, ui, Math.Min(frames, 70));
            Console.WriteLine(FrameStats.Line("HUD + level end, gems flying: layout + draw list", levelEnd.Ui, goal: 1.0));
            var settled = Measure(host, ui, frames);
            Console.WriteLine(FrameStats.Line("HUD + level end: layout + draw list", settled.Ui, goal: 1.0));
            Console.WriteLine(FrameStats.Line("HUD + level end: whole headless frame", settled.Frame));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {ui.DrawList.Count} draw commands at {width}x{height}; UI allocations {settled.BytesPerFrame:0} bytes per frame"));

            // An interstitial over it all, kept up as a player sees it: the house ads are UI too.
            world.Context.AdMode = AdMode.Normal;
            AdService.Of(world).ShowInterstitial();
            host.Step();
            if (AdService.Of(world).Showing is null)
            {
                Console.Error.WriteLine("bench-screens: no interstitial came up");
                return 1;
            }
            host.Step(30);
            var covered = Measure(host, ui, frames);
            Console.WriteLine(FrameStats.Line("HUD + level end + interstitial: layout + draw list", covered.Ui, goal: 1.0));
            Console.WriteLine(FrameStats.Line("HUD + level end + interstitial: whole headless frame", covered.Frame));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {ui.DrawList.Count} draw commands; UI allocations {covered.BytesPerFrame:0} bytes per frame"));
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed record Timings(List<double> Ui, List<double> Frame, double BytesPerFrame);

    // The frame runs as usual; the UI's layout and draw list, which the frame just built, are built
    // once more on their own to time them apart from the game's other work.
    private static Timings Measure(HeadlessHost host, UISystem ui, int frames)
    {
        var uiTimes = new List<double>(frames);
        var frameTimes = new List<double>(frames);
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step();
            frameTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            long before = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
            ui.Rebuild(0f);
            uiTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return new Timings(uiTimes, frameTimes, bytes / (double)frames);
    }
}
