using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Game.Levels;

/// <summary>
/// Moves a loose prop by a small random offset when its room is made, so repeated rooms
/// do not look stamped out. The room is placed afterwards, which carries the offset along.
/// </summary>
public sealed class PositionOffsetRandomizer : Component
{
    [Designer] public Vector3 offsetFrom;
    [Designer] public Vector3 offsetTo;

    protected override void Awake()
    {
        var random = World.Random;
        float x = random.Range(offsetFrom.X, offsetTo.X);
        float y = random.Range(offsetFrom.Y, offsetTo.Y);
        float z = random.Range(offsetFrom.Z, offsetTo.Z);
        Transform.Position += new Vector3(x, y, z);
    }
}
