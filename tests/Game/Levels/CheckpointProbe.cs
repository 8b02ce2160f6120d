using Upright.Engine.Core;
using Upright.Game.Levels;

namespace Upright.Tests.Game.Levels;

/// <summary>Stands in for the room's checkpoint creator: asks for the marker while the room is being cloned.</summary>
public sealed class CheckpointProbe : Component
{
    [Designer] public RoomDef? room;

    [Designer] public GameObject? template;

    protected override void Awake() => room?.AddCheckpoint(template);
}
