namespace Upright.Game.Flow;

/// <summary>The play-time counter of the ad placements, switched on while a level is played.</summary>
public interface IPlayTimer
{
    void StartTimer();

    void StopTimer();
}
