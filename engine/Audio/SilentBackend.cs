namespace Upright.Engine.Audio;

/// <summary>
/// Audio output for headless runs and machines without a sound device: nothing is
/// heard, but every instance is tracked and ends after its clip's length on the
/// given clock, so the game behaves exactly as it would with sound.
/// </summary>
public sealed class SilentBackend : ISoundBackend
{
    private readonly Func<double> clock;
    private readonly Dictionary<int, SilentInstance> live = new();
    private readonly HashSet<SoundClip> loaded = new();
    private int nextId = 1;

    /// <param name="clock">Seconds on the clock that ends sounds (the world's unscaled time).</param>
    public SilentBackend(Func<double> clock) => this.clock = clock;

    public bool IsAudible => false;

    public float MasterVolume { get; private set; } = 1f;

    /// <summary>Instances that have neither ended nor been stopped, oldest first.</summary>
    public IReadOnlyList<SilentInstance> Active
    {
        get
        {
            Prune();
            return live.Values.OrderBy(i => i.Id).ToList();
        }
    }

    public IReadOnlyCollection<SoundClip> LoadedClips => loaded;

    public bool LoadClip(SoundClip clip)
    {
        loaded.Add(clip);
        return true;
    }

    public int Play(SoundClip clip, float volume, float pan)
    {
        if (!loaded.Contains(clip))
            return 0;
        Prune();
        var instance = new SilentInstance(nextId++, clip, volume, pan, clock());
        live.Add(instance.Id, instance);
        return instance.Id;
    }

    public SilentInstance? Find(int instance) => live.GetValueOrDefault(instance);

    public void SetVolumeAndPan(int instance, float volume, float pan)
    {
        if (live.TryGetValue(instance, out var i))
        {
            i.Volume = volume;
            i.Pan = pan;
        }
    }

    public void Stop(int instance)
    {
        if (live.Remove(instance, out var i))
            i.Stopped = true;
    }

    public bool IsPlaying(int instance)
    {
        if (!live.TryGetValue(instance, out var i))
            return false;
        if (clock() < i.EndTime)
            return true;
        live.Remove(instance);
        return false;
    }

    public void SetMasterVolume(float volume) => MasterVolume = Math.Clamp(volume, 0f, 1f);

    private void Prune()
    {
        double now = clock();
        List<int>? ended = null;
        foreach (var (id, i) in live)
        {
            if (now >= i.EndTime)
                (ended ??= new()).Add(id);
        }
        if (ended is not null)
        {
            foreach (var id in ended)
                live.Remove(id);
        }
    }

    public void Dispose()
    {
        live.Clear();
        loaded.Clear();
    }
}
