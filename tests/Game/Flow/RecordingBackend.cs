/*
 * Wraps a SilentBackend and passes the calls on to it, noting the clip name of successful plays,
 * so tests can check which sounds the game started without any audio device.
 */
using Upright.Engine.Audio;

namespace Upright.Tests.Game.Flow;

/// <summary>A silent audio output that also remembers the name of every sound started.</summary>
public sealed class RecordingBackend : ISoundBackend
{
    private readonly SilentBackend inner;

    public RecordingBackend(Func<double> clock) => inner = new SilentBackend(clock);

    public List<string> Started { get; } = new();

    public bool IsAudible => false;

    public bool LoadClip(SoundClip clip) => inner.LoadClip(clip);

    public int Play(SoundClip clip, float volume, float pan)
    {
        // An id of 0 means nothing started, so it is not noted. Names stay in starting order,
        // repeats included.
        int id = inner.Play(clip, volume, pan);
        if (id != 0)
            Started.Add(clip.Name);
        return id;
    }

    public void SetVolumeAndPan(int instance, float volume, float pan) => inner.SetVolumeAndPan(instance, volume, pan);

    public void Stop(int instance) => inner.Stop(instance);

    public bool IsPlaying(int instance) => inner.IsPlaying(instance);

    public void SetMasterVolume(float volume) => inner.SetMasterVolume(volume);

    public void Dispose() => inner.Dispose();
}
