using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;

namespace Upright.Engine.Audio;

/// <summary>
/// Plays named sounds from <c>sounds/NAME.wav</c> in the content, either plain or at
/// a scene object (panned and attenuated from the listener), stops them by object or
/// by name, and mutes everything. A world service, and <see cref="Instance"/> for the
/// game's code. Unknown names warn once and play nothing, so a missing file never
/// stops the game.
/// </summary>
public sealed class SoundManager : IDisposable
{
    private const string Tag = "[SoundManager]";

    /// <summary>The content folder that holds the sounds, one NAME.wav per sound name.</summary>
    public const string SoundFolder = "sounds";

    private readonly World world;
    private readonly Func<string, string?> resolvePath;
    private readonly Dictionary<string, SoundClip?> clips = new(StringComparer.Ordinal);
    private readonly List<PlayingSound> playing = new();
    private readonly IDisposable frameHandler;
    private float masterVolume = 1f;
    private volatile bool disposed;

    /// <summary>The current world's manager (while it is not disposed), for the game's code.</summary>
    public static SoundManager? Instance => World.Current?.GetService<SoundManager>() is { disposed: false } sounds ? sounds : null;

    /// <param name="world">The world whose frames update positioned sounds.</param>
    /// <param name="backend">The audio output; null plays silently on the world's unscaled clock.</param>
    /// <param name="resolvePath">Maps a content path such as "sounds/gem.wav" to a file, or null when there is none.</param>
    public SoundManager(World world, ISoundBackend? backend, Func<string, string?> resolvePath)
    {
        this.world = world;
        this.resolvePath = resolvePath;
        Backend = backend ?? new SilentBackend(() => world.Time.UnscaledTime);
        Backend.SetMasterVolume(masterVolume);
        // After the late updates, so a camera that follows the player has moved already.
        frameHandler = world.AddPhaseHandler(FrameSlot.SoundRefresh, Refresh);
        // The world owns it from here and disposes it with itself.
        world.SetService(this);
    }

    /// <param name="contentRoot">The content folder; sounds are read from its "sounds" folder.</param>
    public SoundManager(World world, ISoundBackend? backend, string contentRoot)
        : this(world, backend, FolderResolver(contentRoot))
    {
    }

    public ISoundBackend Backend { get; }

    public Log Log => world.Log;

    /// <summary>Where positioned sounds are heard from; without one they play centred at full volume.</summary>
    public Transform? Listener { get; set; }

    /// <summary>Positioned sounds closer than this play at full volume.</summary>
    public float FullVolumeDistance { get; set; } = 12f;

    /// <summary>Positioned sounds this far away or farther are silent; the gain falls linearly in between.</summary>
    public float SilentDistance { get; set; } = 60f;

    /// <summary>Sideways distance at which a sound is panned as far as it goes.</summary>
    public float PanDistance { get; set; } = 15f;

    /// <summary>How far to one side a sound may be panned (1 = one speaker only).</summary>
    public float MaxPan { get; set; } = 0.7f;

    /// <summary>Gain applied to everything while not muted.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyMasterVolume();
        }
    }

    public bool IsMuted { get; private set; }

    /// <summary>The sounds still playing, oldest first.</summary>
    public IReadOnlyList<PlayingSound> Playing
    {
        get
        {
            Prune();
            return playing.ToArray();
        }
    }

    public bool IsPlaying(string name)
    {
        Prune();
        return playing.Exists(p => p.Name == name);
    }

    /// <summary>Plays <paramref name="name"/> once, not positioned.</summary>
    public PlayingSound? Play(string name, float volume = 1f) => Start(name, null, volume);

    /// <summary>Plays <paramref name="name"/> once at <paramref name="at"/>; it follows the object while it plays.</summary>
    public PlayingSound? Play(string name, GameObject? at, float volume = 1f) => Start(name, at, volume);

    /// <summary>Stops every sound playing at <paramref name="at"/>.</summary>
    public void StopSounds(GameObject? at)
    {
        if (at is null)
            return;
        StopWhere(p => ReferenceEquals(p.At, at));
    }

    /// <summary>Stops every instance of the sound <paramref name="name"/>.</summary>
    public void StopAll(string name) => StopWhere(p => p.Name == name);

    /// <summary>Stops every sound.</summary>
    public void StopAll() => StopWhere(_ => true);

    /// <summary>Silences all audio; sounds go on playing unheard, so unmuting mid-sound resumes it.</summary>
    public void Mute()
    {
        IsMuted = true;
        ApplyMasterVolume();
    }

    public void Unmute()
    {
        IsMuted = false;
        ApplyMasterVolume();
    }

    /// <summary>
    /// Starts decoding every sound of the content's sound folder on a worker thread, into the
    /// content library's shared cache, so the first time a sound is heard (a prop in a room met
    /// a hundred levels in, a screen opened late) no file is read or decoded on that frame, and
    /// what the game holds of its sounds is all there from the start instead of piling up over
    /// the first hours. The audio device still takes each sound at its first play. Once per
    /// manager; without the world's content library there is no cache to fill and nothing starts.
    /// A file that cannot be read is left for its first play to warn about, as it would be.
    /// </summary>
    public Task WarmUp()
    {
        if (warmUp is not null)
            return warmUp;
        if (world.GetService<Content.ContentLibrary>() is not { } library)
            return warmUp = Task.CompletedTask;
        return warmUp = Task.Run(() => DecodeFolder(library));
    }

    private Task? warmUp;

    private void DecodeFolder(Content.ContentLibrary library)
    {
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(Path.Combine(library.Root, SoundFolder), "*.wav").Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var file in files)
        {
            if (disposed)
                return;
            string name = Path.GetFileNameWithoutExtension(file);
            if (!IsPlainName(name) || resolvePath($"{SoundFolder}/{name}.wav") is not { } path)
                continue;
            try
            {
                Decoded(library, name, path);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                // Not kept: the first play of this sound meets the same fault and warns.
            }
        }
    }

    // Worlds booted from one content folder (the autoplayer's many) decode each sound once.
    private static SoundClip Decoded(Content.ContentLibrary library, string name, string path) =>
        library.Derived("sound:" + Path.GetFullPath(path), () => WavFile.Load(name, path));

    /// <summary>Gain and pan of a sound at <paramref name="position"/>, heard from the listener.</summary>
    public (float Gain, float Pan) Spatialize(Vector3 position)
    {
        var listener = Listener;
        if (listener is null || listener.GameObject.IsDestroyed)
            return (1f, 0f);
        var offset = position - listener.Position;
        float distance = offset.Length();
        float gain;
        if (distance <= FullVolumeDistance)
            gain = 1f;
        else if (distance >= SilentDistance)
            gain = 0f;
        else
            gain = 1f - (distance - FullVolumeDistance) / (SilentDistance - FullVolumeDistance);
        float side = Vector3.Dot(offset, listener.Right);
        float pan = PanDistance > 0f ? Math.Clamp(side / PanDistance, -1f, 1f) * MaxPan : 0f;
        return (gain, pan);
    }

    private PlayingSound? Start(string name, GameObject? at, float volume)
    {
        if (disposed)
            return null;
        var clip = Clip(name);
        if (clip is null)
            return null;
        volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        float gain = 1f, pan = 0f;
        var position = Vector3.Zero;
        if (at is not null)
        {
            position = at.Transform.Position;
            (gain, pan) = Spatialize(position);
        }
        int instance = Backend.Play(clip, volume * gain, pan);
        if (instance == 0)
            return null;
        var sound = new PlayingSound(name, at, volume, instance) { DistanceGain = gain, Pan = pan, LastPosition = position };
        playing.Add(sound);
        return sound;
    }

    private SoundClip? Clip(string name)
    {
        if (clips.TryGetValue(name, out var known))
            return known;
        // Remember failures too, so each bad name warns once.
        SoundClip? clip = null;
        if (!IsPlainName(name))
        {
            Log.Warning($"{Tag} Unknown sound \"{name}\": a sound name is a plain file name.");
        }
        else
        {
            string relative = $"{SoundFolder}/{name}.wav";
            string? path = resolvePath(relative);
            if (path is null || !File.Exists(path))
            {
                Log.Warning($"{Tag} Unknown sound \"{name}\": no {relative} in the content.");
            }
            else
            {
                try
                {
                    clip = world.GetService<Content.ContentLibrary>() is { } library
                        ? Decoded(library, name, path)
                        : WavFile.Load(name, path);
                    if (!Backend.LoadClip(clip))
                    {
                        Log.Warning($"{Tag} Sound \"{name}\" could not be prepared for playing.");
                        clip = null;
                    }
                }
                catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"{Tag} Sound \"{name}\" could not be read from {path}: {e.Message}");
                    clip = null;
                }
            }
        }
        clips[name] = clip;
        return clip;
    }

    internal static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." &&
        name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !name.Contains("..", StringComparison.Ordinal);

    private static Func<string, string?> FolderResolver(string contentRoot) =>
        relative => Path.Combine(contentRoot, relative);

    private void StopWhere(Predicate<PlayingSound> match)
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var p = playing[i];
            if (!match(p))
                continue;
            Backend.Stop(p.Instance);
            playing.RemoveAt(i);
        }
    }

    private void Prune() => playing.RemoveAll(p => !Backend.IsPlaying(p.Instance));

    /// <summary>Once a frame: forget ended sounds and follow the objects positioned ones play at.</summary>
    private void Refresh()
    {
        Prune();
        foreach (var p in playing)
        {
            if (p.At is not { } at)
                continue;
            // A destroyed object leaves its sound where it last was, so nothing is cut off mid-way.
            if (!at.IsDestroyed)
                p.LastPosition = at.Transform.Position;
            var (gain, pan) = Spatialize(p.LastPosition);
            if (gain == p.DistanceGain && pan == p.Pan)
                continue;
            p.DistanceGain = gain;
            p.Pan = pan;
            Backend.SetVolumeAndPan(p.Instance, p.Volume * gain, pan);
        }
    }

    private void ApplyMasterVolume() => Backend.SetMasterVolume(IsMuted ? 0f : masterVolume);

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        StopAll();
        frameHandler.Dispose();
        Backend.Dispose();
    }
}
