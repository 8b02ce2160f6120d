using Upright.Engine.Core;

namespace Upright.Game.Bottle;

/// <summary>
/// Drives the bottle in the sandbox room: a click (or Space) jumps, and the click after
/// a crash puts the bottle back on its spawn point. Used to tune the feel of
/// the bottle away from the level flow.
/// </summary>
public sealed class BottleSandbox : Component
{
    [Designer] public BottleControl? bottle;
    [Designer] public Transform? spawnPoint;

    protected override void Start() => Respawn();

    protected override void Update()
    {
        if (bottle is null)
            return;
        foreach (var e in Input.PointerEvents)
        {
            if (e.Kind == PointerEventKind.Down)
                Press();
        }
        if (Input.GetKeyDown(Key.Space))
            Press();
    }

    private void Press()
    {
        if (bottle!.CurrentState == BottleControl.State.Died)
            Respawn();
        else
            bottle.Kick();
    }

    private void Respawn()
    {
        if (bottle is not null && spawnPoint is not null)
            bottle.SpawnAtPosition(spawnPoint.Position);
    }
}
