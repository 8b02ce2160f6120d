using Raylib_cs;
using Upright.Engine.Audio;
using Upright.Engine.Diagnostics;

namespace Upright.Desktop.Audio;

/// <summary>
/// Audio through Raylib's device. Each clip keeps a small pool of voices (the loaded
/// sound and aliases sharing its samples) so one sound can overlap itself.
/// </summary>
public sealed class RaylibSoundBackend : ISoundBackend
{
    /// <summary>More overlapping copies of one sound than this only add noise; the oldest gives way.</summary>
    public const int MaxVoicesPerClip = 6;

    private readonly Log log;
    private readonly Dictionary<SoundClip, ClipVoices> clips = new();
    private readonly Dictionary<int, Voice> instances = new();
    private int nextId = 1;
    private bool disposed;

    private RaylibSoundBackend(Log log) => this.log = log;

    /// <summary>
    /// Opens the audio device. Without one (the usual case on build machines and under a
    /// virtual display) logs one warning and returns a <see cref="SilentBackend"/> on
    /// <paramref name="clock"/>, so the game runs the same, unheard.
    /// </summary>
    /// <param name="openDevice">False skips the device altogether (and the audio stack's own
    /// complaints when there is none), for runs that must stay quiet.</param>
    public static ISoundBackend Create(Log log, Func<double> clock, bool openDevice = true)
    {
        if (!openDevice)
        {
            log.Info("[SoundManager] Audio is off; the game runs without sound.");
            return new SilentBackend(clock);
        }
        try
        {
            if (Interlocked.Exchange(ref earlyOpen, null) is { } opening)
            {
                opening.Wait();
            }
            else
            {
                AlsaQuiet.Install();
                Raylib.InitAudioDevice();
            }
            if (Raylib.IsAudioDeviceReady())
                return new RaylibSoundBackend(log);
        }
        catch (AggregateException e) when (e.InnerException is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning($"[SoundManager] No audio device ({e.InnerException.GetType().Name}: {e.InnerException.Message}); the game runs without sound.");
            return new SilentBackend(clock);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning($"[SoundManager] No audio device ({e.GetType().Name}: {e.Message}); the game runs without sound.");
            return new SilentBackend(clock);
        }
        log.Warning("[SoundManager] No audio device; the game runs without sound.");
        // The one thing the terminal hears about it (the log says it already when it goes there).
        if (!log.ToConsole)
            Console.Error.WriteLine("upright: warning: no audio device; the game runs without sound");
        return new SilentBackend(clock);
    }

    private static Task? earlyOpen;

    /// <summary>
    /// Starts opening the audio device on a worker thread, so the wait for the sound system
    /// (long when there is no card to find) passes while the window opens; the next
    /// <see cref="Create"/> takes the device from there.
    /// </summary>
    public static void OpenDeviceEarly() => earlyOpen ??= Task.Run(() =>
    {
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
    });

    public bool IsAudible => true;

    public unsafe bool LoadClip(SoundClip clip)
    {
        if (disposed)
            return false;
        if (clips.ContainsKey(clip))
            return true;
        Sound sound;
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            // Raylib converts the samples into its own buffer; ours may move afterwards.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            log.Warning($"[SoundManager] The audio device refused sound \"{clip.Name}\".");
            return false;
        }
        clips.Add(clip, new ClipVoices(sound));
        return true;
    }

    public int Play(SoundClip clip, float volume, float pan)
    {
        if (disposed || !clips.TryGetValue(clip, out var voices))
            return 0;
        var voice = voices.FreeVoice(this);
        if (voice is null)
            return 0;
        if (voice.Owner != 0)
            instances.Remove(voice.Owner);
        int id = nextId++;
        voice.Owner = id;
        voice.Started = id;
        instances.Add(id, voice);
        Apply(voice, volume, pan);
        Raylib.PlaySound(voice.Sound);
        return id;
    }

    public void SetVolumeAndPan(int instance, float volume, float pan)
    {
        if (instances.TryGetValue(instance, out var voice))
            Apply(voice, volume, pan);
    }

    public void Stop(int instance)
    {
        if (!instances.Remove(instance, out var voice))
            return;
        Raylib.StopSound(voice.Sound);
        voice.Owner = 0;
    }

    public bool IsPlaying(int instance)
    {
        if (!instances.TryGetValue(instance, out var voice))
            return false;
        if (Raylib.IsSoundPlaying(voice.Sound))
            return true;
        instances.Remove(instance);
        voice.Owner = 0;
        return false;
    }

    public void SetMasterVolume(float volume)
    {
        if (!disposed)
            Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        foreach (var voices in clips.Values)
            voices.Unload();
        clips.Clear();
        instances.Clear();
        Raylib.CloseAudioDevice();
    }

    private static void Apply(Voice voice, float volume, float pan)
    {
        Raylib.SetSoundVolume(voice.Sound, Math.Clamp(volume, 0f, 1f));
        // Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        Raylib.SetSoundPan(voice.Sound, 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f));
    }

    private sealed class Voice(Sound sound)
    {
        public Sound Sound { get; } = sound;

        /// <summary>The instance now using this voice; 0 when free.</summary>
        public int Owner { get; set; }

        /// <summary>Id of the last start, to find the oldest voice.</summary>
        public int Started { get; set; }
    }

    private sealed class ClipVoices(Sound source)
    {
        private readonly List<Voice> voices = [new Voice(source)];

        public Voice? FreeVoice(RaylibSoundBackend backend)
        {
            foreach (var v in voices)
            {
                if (v.Owner == 0 || !Raylib.IsSoundPlaying(v.Sound))
                {
                    if (v.Owner != 0)
                        backend.instances.Remove(v.Owner);
                    v.Owner = 0;
                    return v;
                }
            }
            if (voices.Count < MaxVoicesPerClip)
            {
                var alias = Raylib.LoadSoundAlias(voices[0].Sound);
                if (Raylib.IsSoundValid(alias))
                {
                    var v = new Voice(alias);
                    voices.Add(v);
                    return v;
                }
            }
            // Every voice is busy: the one started longest ago gives way.
            var oldest = voices.MinBy(v => v.Started)!;
            Raylib.StopSound(oldest.Sound);
            return oldest;
        }

        public void Unload()
        {
            for (int i = voices.Count - 1; i >= 1; i--)
                Raylib.UnloadSoundAlias(voices[i].Sound);
            Raylib.UnloadSound(voices[0].Sound);
            voices.Clear();
        }
    }
}
