using Upright.Engine.Core;

namespace Upright.Game.Props;

/// <summary>
/// Common base of the room props a shelf can start (<see cref="ShelfObject"/>): <see cref="Init"/>
/// starts the prop's behaviour; the activation and deactivation handlers do what each prop needs.
/// All three do nothing here.
/// </summary>
public abstract class GenericInteractive : Component
{
    public const string PlayerTag = "Player";

    /// <summary>Starts the prop's behaviour.</summary>
    public virtual void Init() { }

    protected override void OnEnable() { }

    protected override void OnDisable() { }
}
