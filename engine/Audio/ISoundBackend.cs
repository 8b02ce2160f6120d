namespace Upright.Engine.Audio;

/// <summary>
/// What the sound manager needs of an audio output. Instances are numbered by the
/// backend; 0 means "nothing was started". Pan runs from -1 (left) to 1 (right).
/// </summary>
public interface ISoundBackend : IDisposable
{
    /// <summary>False for a backend that only keeps track of what would be heard.</summary>
    bool IsAudible { get; }

    /// <summary>Prepares a clip for playing; false when the backend could not take it.</summary>
    bool LoadClip(SoundClip clip);

    /// <summary>Starts one more instance of a loaded clip; returns its id, or 0.</summary>
    int Play(SoundClip clip, float volume, float pan);

    void SetVolumeAndPan(int instance, float volume, float pan);

    void Stop(int instance);

    bool IsPlaying(int instance);

    /// <summary>Gain applied to everything, 0 (silent) to 1.</summary>
    void SetMasterVolume(float volume);
}
