using System.CommandLine;
using System.Diagnostics;
using Upright.Desktop.Hosting;
using Upright.Engine.Content;
using Upright.Engine.Platform;
using Upright.Game.Data;
using Upright.Game.Levels;
using Upright.Play;

namespace Upright.Tools.Bench;

/// <summary>
/// Level figures: building a five-room level, and how many times faster than real time
/// the headless game plays a whole level by its autoplayer taps.
/// </summary>
public sealed class LevelBench : ITool
{
    private readonly Argument<int> level = OptionKinds.Count("level", "the five-room level to build", min: 0, fallback: 250);

    public Command Command()
    {
        var command = new Command("bench-level", "SetupScene of a 5-room level, and headless play speed of a whole level as a multiple of real time") { level };
        command.SetAction(r => Run(r.GetValue(level)));
        return command;
    }

    private static int Run(int fiveRoomLevel)
    {
        // One library for every run, so the figures are of building and playing, not of reading files.
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        var host = LevelAutoplay.Boot(fiveRoomLevel, content);
        host.Step(5);
        var world = WorldControl.Instance!;
        Console.WriteLine($"level {fiveRoomLevel}: {world.Rooms.Count} rooms");
        var times = new List<double>();
        var sw = new Stopwatch();
        long allocated = 0;
        for (int i = 0; i < 60; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.SetupScene();
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (i >= 10)
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Let the frame end so the old rooms are really gone before the next build.
            host.Step();
        }
        Console.WriteLine(FrameStats.Line("SetupScene, after warm-up", times.Skip(10).ToList(), goal: 3));
        // What a build allocates decides how often builds meet a collection, which is what the p95 pays for.
        Console.WriteLine($"SetupScene allocates {allocated / 50 / 1024.0:0} KB a build (mean of 50)");
        host.World.Dispose();

        int playLevel = 0;
        var found = LevelAutoplay.Find(playLevel, content);
        Console.WriteLine($"level {playLevel} taps: {found}");
        var speeds = new List<double>();
        for (int run = 0; run < 5; run++)
        {
            var play = LevelAutoplay.Boot(playLevel, content);
            int frames = 0;
            sw.Restart();
            var taps = new HashSet<int>(found.TapFrames);
            while (frames < found.Frames + 10)
            {
                frames++;
                if (taps.Contains(frames))
                    play.Tap();
                play.Step();
            }
            double seconds = sw.Elapsed.TotalSeconds;
            speeds.Add(frames / 60.0 / seconds);
            play.World.Dispose();
        }
        var sorted = speeds.Order().ToList();
        Console.WriteLine($"headless play of level {playLevel}: {sorted[sorted.Count / 2]:0}x real time (median of {sorted.Count}; goal 500x: {(sorted[sorted.Count / 2] >= 500 ? "met" : "missed")})");
        return 0;
    }
}
