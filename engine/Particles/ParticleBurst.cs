using Upright.Engine.Core;

namespace Upright.Engine.Particles;

/// <summary>
/// Particles emitted at once at a moment of each pass of the system's duration.
/// In content: <c>{"time": 0, "count": 80}</c>; with <c>"cycles": 3, "interval": 0.1</c>
/// the burst repeats three times a tenth of a second apart.
/// </summary>
[Serializable]
public sealed class ParticleBurst
{
    /// <summary>Seconds from the start of each pass.</summary>
    [Designer] public float time;
    [Designer, Range(0, 100000)] public int count = 30;
    [Designer, Range(1, 100000)] public int cycles = 1;
    [Designer] public float interval = 0.1f;

    public ParticleBurst()
    {
    }

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.1f)
    {
        this.time = time;
        this.count = count;
        this.cycles = cycles;
        this.interval = interval;
    }
}
