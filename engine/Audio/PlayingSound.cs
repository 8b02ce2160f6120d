using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.Audio;

/// <summary>One sound started by the <see cref="SoundManager"/> that has not ended yet.</summary>
public sealed class PlayingSound
{
    internal PlayingSound(string name, GameObject? at, float volume, int instance)
    {
        Name = name;
        At = at;
        Volume = volume;
        Instance = instance;
    }

    public string Name { get; }

    /// <summary>The object the sound plays at; null for a sound that is not positioned.</summary>
    public GameObject? At { get; }

    /// <summary>The volume asked for, before distance and master volume.</summary>
    public float Volume { get; }

    /// <summary>The backend's instance id.</summary>
    public int Instance { get; }

    /// <summary>Gain from the distance to the listener (1 for a sound that is not positioned).</summary>
    public float DistanceGain { get; internal set; } = 1f;

    public float Pan { get; internal set; }

    /// <summary>Where a positioned sound was heard from last; kept when its object is destroyed.</summary>
    public Vector3 LastPosition { get; internal set; }

    public bool IsPositioned => At is not null;

    public override string ToString() => At is null ? $"PlayingSound({Name})" : $"PlayingSound({Name} at {At.Path})";
}
