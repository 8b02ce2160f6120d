using System.Text.Json;
using Upright.Engine.Hosting;
using Upright.Game;

namespace Upright.Desktop.Hosting;

/// <summary>The game loop with no window: fixed 1/60 s frames, taps from the command line.</summary>
public static class HeadlessRun
{
    public const int DefaultFrames = 600;

    public static int Run(Options options)
    {
        var world = GameBoot.Boot(ToBoot(options));
        var host = new HeadlessHost(world);
        int frames = options.Frames ?? DefaultFrames;
        for (int f = 1; f <= frames; f++)
        {
            if (options.Taps.Contains(f))
                host.Tap();
            host.Step();
        }
        Console.WriteLine(JsonSerializer.Serialize(new { frames = world.Time.FrameCount, objects = world.Roots.Count }));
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
