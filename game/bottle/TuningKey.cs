using Upright.Engine.Core;

namespace Upright.Game.Bottle;

/// <summary>
/// Opens and closes the tuning overlay with a key (F2), and opens it at start when the
/// run asked for it (<see cref="TuningAtStart"/>, the --tuning option).
/// </summary>
public sealed class TuningKey : Component
{
    [Designer] public BottleTweaks? tweaks;
    [Designer] public Key key = Key.F2;

    protected override void Start()
    {
        if (World.GetService<TuningAtStart>() is not null)
            tweaks?.Show();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(key))
            tweaks?.Toggle();
    }
}
