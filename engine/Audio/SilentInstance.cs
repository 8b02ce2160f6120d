/*
 * Keeps the record from which SilentBackend tells, against its clock, whether a sound would still
 * be heard.
 */
namespace Upright.Engine.Audio;

/// <summary>One sound the <see cref="SilentBackend"/> pretends to play.</summary>
public sealed class SilentInstance
{
    internal SilentInstance(int id, SoundClip clip, float volume, float pan, double startTime)
    {
        Id = id;
        Clip = clip;
        Volume = volume;
        Pan = pan;
        StartTime = startTime;
    }

    public int Id { get; }

    public SoundClip Clip { get; }

    public float Volume { get; internal set; }

    public float Pan { get; internal set; }

    public double StartTime { get; }

    /// <summary>
    /// Exclusive end: a start at 10 with 22050 samples at 44100 Hz gives 10.5, and a clip without
    /// samples has ended as it starts.
    /// </summary>
    public double EndTime => StartTime + Clip.Duration;

    /// <summary>
    /// Stays false when the clip simply runs out; SilentBackend.Stop sets it on an instance it
    /// still tracks.
    /// </summary>
    public bool Stopped { get; internal set; }
}
