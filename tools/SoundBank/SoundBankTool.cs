/*
 * Defines the soundbank command, which lists the sounds, plays one or writes them as WAV files.
 * Command declares the options and checks the names while the arguments are parsed; its action
 * then hands the values to Run, which picks the mode. Run returns the exit code: 0 on success, 1
 * when no output folder can be found or a sound cannot be loaded or started.
 */
using System.CommandLine;
using System.Diagnostics;
using Upright.Desktop.Audio;
using Upright.Desktop.Hosting;
using Upright.Engine.Audio;
using Upright.Engine.Diagnostics;

namespace Upright.Tools.SoundBank;

/// <summary>
/// Writes the game's sound bank into content/sounds, or plays one of its sounds
/// through the audio device to listen to it.
/// </summary>
public sealed class SoundBankTool : ITool
{
    private readonly Option<string?> outDir = OptionKinds.Text("--out", "DIR", "folder to write the WAV files to (default content/sounds of this checkout)");
    private readonly Option<string?> only = OptionKinds.Text("--only", "NAME", "make just this sound");
    private readonly Option<bool> list = OptionKinds.Flag("--list", "print the names of the sounds");
    private readonly Option<string?> play = OptionKinds.Text("--play", "NAME", "play this sound through the audio device instead of writing it");

    public Command Command()
    {
        var command = new Command("soundbank", "synthesise content/sounds/*.wav from the game's own recipes") { outDir, only, list, play };
        foreach (var named in new[] { only, play })
        {
            named.Validators.Add(r =>
            {
                // An option that was not given yields null and passes. Names must match exactly,
                // including case; a wrong one is reported here, before SoundBank.Render would
                // throw for it.
                if (r.GetValueOrDefault<string?>() is { } name && !SoundBank.Names.Contains(name))
                    r.AddError($"no sound named \"{name}\"; --list shows them");
            });
        }
        command.SetAction(r => Run(r.GetValue(outDir), r.GetValue(only), r.GetValue(play), r.GetValue(list)));
        return command;
    }

    private static int Run(string? outDir, string? only, string? play, bool list)
    {
        // The order sets which option wins: --list over the rest, then --play over --out and
        // --only.
        if (list)
        {
            foreach (var name in SoundBank.Names)
                Console.WriteLine(name);
            return 0;
        }
        if (play is not null)
            return Play(play);

        // A folder given with --out is used as it stands; only the default depends on being inside
        // the repository.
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
            // Takes off a 44-byte header and counts two bytes for each sample, so 44144 bytes show
            // as 1.00 s. A change to the encoder's header, sample width or channel count must be
            // matched here.
            double seconds = (bytes.Length - 44) / 2.0 / SoundBank.SampleRate;
            Console.WriteLine($"  {name,-20} {seconds,5:0.00} s {bytes.Length / 1024.0,8:0.0} KiB");
        }
        // With --only the count can be 1 without checking, because the validator has let through
        // only a name from the bank.
        Console.WriteLine($"soundbank: wrote {(only is null ? SoundBank.Names.Count : 1)} sounds, {total / 1024.0 / 1024.0:0.00} MiB, to {outDir}");
        return 0;
    }

    private static string? DefaultOutput()
    {
        // Climbs from the current directory to the drive's root, so the tool also works from a
        // subfolder; past the root Parent is null and the search ends.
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
        // An instance of 0 is taken to mean that playback did not start.
        if (instance == 0)
            return 1;
        // Ends the wait even if the backend goes on reporting the sound as playing. The clock has
        // run since before the device was opened, so opening and rendering count towards the two
        // extra seconds.
        var limit = TimeSpan.FromSeconds(clip.Duration + 2);
        // Returning disposes the backend, so the method has to stay here until the sound is over.
        while (backend.IsPlaying(instance) && clock.Elapsed < limit)
            Thread.Sleep(20);
        Console.WriteLine($"soundbank: played {name} ({clip.Duration:0.00} s) {(backend.IsAudible ? "on the audio device" : "silently: no audio device")}");
        return 0;
    }
}
