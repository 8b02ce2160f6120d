using Upright.Engine.Core;

namespace Upright.Game.Props;

/// <summary>
/// A prop's content faults. The first missing reference is logged once as an error that names
/// the object and the field; the prop then leaves that behaviour out instead of throwing out of
/// a frame, so one bad room never stops the game.
/// </summary>
internal sealed class PropFault
{
    private bool reported;

    /// <summary>Whether <paramref name="value"/> is missing (absent or destroyed); the first time, logs why.</summary>
    public bool Missing(Component owner, object? value, string field, string wanted)
    {
        if (value is not null && !(value is Component { IsDestroyed: true }))
            return false;
        Report(owner, field, wanted);
        return true;
    }

    /// <summary>Logs a content fault of <paramref name="owner"/>'s <paramref name="field"/>, once per prop.</summary>
    public void Report(Component owner, string field, string problem)
    {
        if (reported)
            return;
        reported = true;
        var log = owner.GameObject.World?.Log;
        log?.Error($"[{owner.GetType().Name}] \"{owner.GameObject.Path}\": field \"{field}\" has no {problem}; the prop does nothing.");
    }
}
