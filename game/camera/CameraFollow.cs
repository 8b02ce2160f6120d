using System.Globalization;
using System.Numerics;
using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Platform;
using Upright.Game.Flow;

namespace Upright.Game.Camera;

/// <summary>
/// Keeps the camera level with the bottle along the direction of travel: it only moves
/// forward in the standard mode, both ways in the VIP mode. Height and depth stay as
/// placed. The camera active last is the one the game aligns and the one sounds are
/// heard from.
/// </summary>
public sealed class CameraFollow : Component
{
    [Designer] public Transform? trackingObject;
    [Designer] public Vector2 sourceAspect = new(1080f, 1920f);
    [Designer] public Vector3 offset;
    [Designer] public bool offsetByAspect;

    /// <summary>The current world's CameraFollow, set while it lives.</summary>
    public static CameraFollow? Instance => World.InstanceOf<CameraFollow>();

    protected override void Awake() => World.Instances.Set(this);

    protected override void OnEnable()
    {
        World.Instances.Set(this);
        if (SoundManager.Instance is { } sounds)
            sounds.Listener = Transform;
        Align();
    }

    protected override void OnDestroy()
    {
        World.Instances.Clear(this);
        if (SoundManager.Instance is { } sounds && sounds.Listener == Transform)
            sounds.Listener = null;
    }

    protected override void Start()
    {
        if (offsetByAspect)
            offset *= AspectFactor(sourceAspect, World.Screen.Width, World.Screen.Height);
        World.Log.Info(offset.ToString(null, CultureInfo.InvariantCulture));
    }

    /// <summary>How much taller than the reference screen this one is, as a factor on the offset.</summary>
    public static float AspectFactor(Vector2 source, int screenWidth, int screenHeight) =>
        (source.Y / source.X) / ((float)screenHeight / screenWidth);

    /// <summary>Puts the camera at the followed object's x, offset not applied.</summary>
    public void Align()
    {
        if (trackingObject is null)
            return;
        var p = Transform.Position;
        Transform.Position = new Vector3(trackingObject.Position.X, p.Y, p.Z);
    }

    protected override void LateUpdate()
    {
        if (trackingObject is null)
            return;
        float t = trackingObject.Position.X - offset.X;
        var p = Transform.Position;
        if (t > p.X || (GameManager.Instance?.VipModeEnabled ?? false))
            Transform.Position = new Vector3(t, p.Y, p.Z);
    }
}
