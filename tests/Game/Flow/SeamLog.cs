using Upright.Engine.Core;
using Upright.Game.Flow;

namespace Upright.Tests.Game.Flow;

/// <summary>Stands in for the ad placements' play-time counter and the in-world title, and records what it was asked.</summary>
public sealed class SeamLog : IPlayTimer, IGameTitle
{
    public List<string> Calls { get; } = new();

    public void StartTimer() => Calls.Add("StartTimer");

    public void StopTimer() => Calls.Add("StopTimer");

    public void Show() => Calls.Add("Show");

    public void Hide() => Calls.Add("Hide");

    /// <summary>A new log, registered in <paramref name="world"/> as its play-time counter and its title.</summary>
    public static SeamLog Install(World world)
    {
        var log = new SeamLog();
        world.Instances.Set<IPlayTimer>(log);
        world.Instances.Set<IGameTitle>(log);
        return log;
    }
}
