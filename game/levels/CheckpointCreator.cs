using Upright.Engine.Core;

namespace Upright.Game.Levels;

/// <summary>Gives its room a checkpoint marker as soon as the room is cloned, before it is placed.</summary>
public sealed class CheckpointCreator : Component
{
    [Designer] public RoomDef? room;

    protected override void Awake()
    {
        var target = room ?? GetComponentInParent<RoomDef>();
        target?.AddCheckpoint(WorldControl.Instance?.CheckpointTemplate);
    }
}
