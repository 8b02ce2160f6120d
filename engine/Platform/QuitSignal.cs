using Upright.Engine.Core;

namespace Upright.Engine.Platform;

/// <summary>
/// The game asking its host to end the run (a Quit button). The host checks it after every
/// frame and closes down the way closing the window does.
/// </summary>
public sealed class QuitSignal
{
    public bool Requested { get; private set; }

    public void Request() => Requested = true;

    /// <summary>The world's signal, made on first use.</summary>
    public static QuitSignal Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(_ => new QuitSignal());
    }
}
