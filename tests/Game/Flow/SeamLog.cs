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

    public static SeamLog Install()
    {
        var log = new SeamLog();
        FlowSeams.AdTimer = log;
        FlowSeams.Title = log;
        return log;
    }
}
