using Upright.Engine.Core;

namespace Upright.Game.Props;

/// <summary>
/// A shelf that may move in one of several ways: on its first frame it picks one of its
/// <see cref="movers"/> (each equally likely) and starts only that one. The movers of a shelf
/// with several are authored disabled, so that the others stay still; the chosen one is
/// switched on, which also lets it answer contacts and stop with its room.
/// </summary>
public sealed class ShelfObject : Component
{
    [Designer] public GenericInteractive[] movers = [];

    private readonly PropFault fault = new();

    /// <summary>The mover picked on the first frame, or null before it (or with no movers).</summary>
    public GenericInteractive? Chosen { get; private set; }

    protected override void Start()
    {
        if (movers is not { Length: > 0 })
        {
            fault.Report(this, "movers", "entries: a shelf needs at least one mover");
            return;
        }
        int index = movers.Length < 2 ? 0 : World.Random.Range(0, movers.Length);
        var mover = movers[index];
        if (fault.Missing(this, mover, $"movers[{index}]", "GenericInteractive to start"))
            return;
        Chosen = mover;
        if (mover.Enabled)
            mover.Init();
        else
            mover.Enabled = true;
    }
}
