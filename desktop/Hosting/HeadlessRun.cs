using System.Text.Json;
using Upright.Engine.Hosting;
using Upright.Game;
using Upright.Game.Bottle;

namespace Upright.Desktop.Hosting;

/// <summary>The game loop with no window: fixed 1/60 s frames, taps from the command line.</summary>
public static class HeadlessRun
{
    public const int DefaultFrames = 600;

    public const int DefaultSeed = 1;

    public static int Run(Options options)
    {
        var boot = ToBoot(options);
        // Scripted runs repeat exactly: without --seed they all share one seed.
        boot.Seed ??= DefaultSeed;
        var world = GameBoot.Boot(boot);
        var host = new HeadlessHost(world);
        int frames = options.Frames ?? DefaultFrames;
        var landings = new LandingCounter();
        for (int f = 1; f <= frames; f++)
        {
            if (options.Taps.Contains(f))
                host.Tap();
            host.Step();
            landings.Observe(f);
        }
        var bottle = BottleControl.Instance;
        var report = bottle is null
            ? (object)new { frames = world.Time.FrameCount, objects = world.Roots.Count }
            : new
            {
                frames = world.Time.FrameCount,
                landings = landings.Count,
                landedOnFrames = landings.Frames,
                crashes = landings.Crashes,
                state = bottle.CurrentState.ToString(),
                x = Math.Round(bottle.Transform.Position.X, 3),
            };
        Console.WriteLine(JsonSerializer.Serialize(report));
        world.Log.CloseFile();
        return 0;
    }

    public static BootOptions ToBoot(Options options) => new()
    {
        DataDir = options.DataDir,
        ContentDir = options.ContentDir,
        LogFile = options.LogFile,
        Seed = options.Seed,
        Width = options.Width,
        Height = options.Height,
        Scene = options.Scene ?? GameBoot.DefaultScene,
    };
}
