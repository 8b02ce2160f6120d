namespace Upright.Game.Bottle;

/// <summary>Put into a world by the host when the run should open the tuning overlay at once.</summary>
public sealed class TuningAtStart
{
}
