/*
 * Compares the bottle's state with that of the previous call, so a landing or crash counts once,
 * on the frame it begins.
 */
using Upright.Game.Bottle;

namespace Upright.Desktop.Hosting;

/// <summary>Counts the bottle's landings and crashes over a scripted run, frame by frame.</summary>
public sealed class LandingCounter
{
    /// <summary>
    /// Starts true so that a bottle already standing at the first call is not counted as landing.
    /// </summary>
    private bool wasLanded = true;
    private bool wasDead;

    public int Count => Frames.Count;

    public List<int> Frames { get; } = new();

    public int Crashes { get; private set; }

    public void Observe(int frame)
    {
        var bottle = BottleControl.Instance;
        if (bottle is null)
            return;
        bool landed = !bottle.IsInAir;
        bool dead = bottle.CurrentState == BottleControl.State.Died;
        if (landed && !wasLanded && !dead)
            Frames.Add(frame);
        if (dead && !wasDead)
            Crashes++;
        wasLanded = landed;
        wasDead = dead;
    }
}
