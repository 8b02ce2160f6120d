using System.Diagnostics;
using Upright.Desktop.Audio;
using Upright.Engine.Audio;
using Upright.Engine.Diagnostics;

namespace Upright.Tools.SoundBank;

/// <summary>
/// Writes the game's sound bank into content/sounds, or plays one of its sounds
/// through the audio device to listen to it.
/// </summary>
public sealed class SoundBankTool : ITool
{
    public string Name => "soundbank";

    public string Summary => "synthesise content/sounds/*.wav (--out DIR, --only NAME, --list, --play NAME)";

    public int Run(string[] args)
    {
        string? outDir = null;
        string? only = null;
        string? play = null;
        bool list = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                case "--only" when i + 1 < args.Length:
                    only = args[++i];
                    break;
                case "--play" when i + 1 < args.Length:
                    play = args[++i];
                    break;
                case "--list":
                    list = true;
                    break;
                default:
                    Console.Error.WriteLine($"soundbank: unknown argument \"{args[i]}\"");
                    Console.Error.WriteLine("usage: soundbank [--out DIR] [--only NAME] [--list] [--play NAME]");
                    return 2;
            }
        }

        if (list)
        {
            foreach (var name in SoundBank.Names)
                Console.WriteLine(name);
            return 0;
        }
        foreach (var name in new[] { only, play })
        {
            if (name is not null && !SoundBank.Names.Contains(name))
            {
                Console.Error.WriteLine($"soundbank: no sound named \"{name}\"; --list shows them.");
                return 2;
            }
        }
        if (play is not null)
            return Play(play);

        outDir ??= DefaultOutput();
        if (outDir is null)
        {
            Console.Error.WriteLine("soundbank: run inside the repository (no Upright.slnx above this folder) or give --out DIR.");
            return 1;
        }
        Directory.CreateDirectory(outDir);
        long total = 0;
        foreach (var name in SoundBank.Names)
        {
            if (only is not null && name != only)
                continue;
            var bytes = SoundBank.RenderFile(name);
            var path = Path.Combine(outDir, name + ".wav");
            File.WriteAllBytes(path, bytes);
            total += bytes.Length;
            double seconds = (bytes.Length - 44) / 2.0 / SoundBank.SampleRate;
            Console.WriteLine($"  {name,-20} {seconds,5:0.00} s {bytes.Length / 1024.0,8:0.0} KiB");
        }
        Console.WriteLine($"soundbank: wrote {(only is null ? SoundBank.Names.Count : 1)} sounds, {total / 1024.0 / 1024.0:0.00} MiB, to {outDir}");
        return 0;
    }

    private static string? DefaultOutput()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Upright.slnx")))
                return Path.Combine(dir.FullName, "content", "sounds");
        }
        return null;
    }

    /// <summary>Plays a freshly rendered sound on the audio device and waits for it to end.</summary>
    private static int Play(string name)
    {
        var log = new Log { ToConsole = true };
        var clock = Stopwatch.StartNew();
        using var backend = RaylibSoundBackend.Create(log, () => clock.Elapsed.TotalSeconds);
        var clip = new SoundClip(name, SoundBank.SampleRate, SoundBank.Render(name));
        if (!backend.LoadClip(clip))
            return 1;
        int instance = backend.Play(clip, 1f, 0f);
        if (instance == 0)
            return 1;
        var limit = TimeSpan.FromSeconds(clip.Duration + 2);
        while (backend.IsPlaying(instance) && clock.Elapsed < limit)
            Thread.Sleep(20);
        Console.WriteLine($"soundbank: played {name} ({clip.Duration:0.00} s) {(backend.IsAudible ? "on the audio device" : "silently: no audio device")}");
        return 0;
    }
}
