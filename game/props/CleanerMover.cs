using System.Numerics;
using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Engine.Tweening;
using Upright.Game.Data;

namespace Upright.Game.Props;

/// <summary>
/// A robot vacuum that drives across the floor under its holder: one pass out to
/// <see cref="maxX"/>, then back and forth to <see cref="minX"/> for good. Its arm is wider on
/// the levels 40 to 59 and back to normal from 60 on.
/// </summary>
public sealed class CleanerMover : GenericInteractive
{
    [SoundName] public const string DriveSound = "vacuum_edited";

    /// <summary>The cleaner's arm; its x scale follows the level number.</summary>
    [Designer] public Transform? cleanerHand;
    [Designer] public float minX = -0.5f;
    [Designer] public float maxX = 0.5f;
    [Designer] public float firstPathTime = 2f;
    [Designer] public float secondPathTime = 4f;

    private Rigidbody? body;
    private float localX;
    private Tween? mover;
    private readonly PropFault fault = new();

    public float LocalX => localX;

    /// <summary>The arm's x scale at level <paramref name="level"/>, or null to keep the authored one.</summary>
    public static float? HandWidthFor(int level) => level switch
    {
        >= 60 => 1f,
        >= 40 => 1.5f,
        _ => null,
    };

    public override void Init()
    {
        body = GetComponent<Rigidbody>();
        if (!fault.Missing(this, cleanerHand, "cleanerHand", "arm object") && HandWidthFor(GameData.Instance.CurrentLevel) is { } width)
        {
            var s = cleanerHand!.LocalScale;
            cleanerHand.LocalScale = new Vector3(width, s.Y, s.Z);
        }
        Run();
    }

    /// <summary>Starts again with the first pass, from where the cleaner stands now.</summary>
    public void Run()
    {
        mover?.Kill();
        mover = null;
        if (fault.Missing(this, body, "body", "Rigidbody on the cleaner's object")
            || fault.Missing(this, Transform.Parent, "holder", "parent object to drive along"))
            return;
        localX = Transform.LocalPosition.X;
        mover = PropPath.Pass(this, localX, maxX, firstPathTime, Drive)
            .OnStart(() => SoundManager.Instance?.Play(DriveSound, GameObject, 1f))
            .OnComplete(Shuttle);
    }

    private void Shuttle()
    {
        localX = Transform.LocalPosition.X;
        mover = PropPath.Shuttle(this, localX, minX, secondPathTime, Drive);
    }

    private void Drive(float x)
    {
        localX = x;
        if (body is { IsAlive: true } b && Transform.Parent is { } holder)
            PropPath.Follow(b, holder, PropPath.AxisX, localX);
    }

    protected override void OnEnable() => Init();

    protected override void OnDisable()
    {
        mover?.Kill();
        mover = null;
    }
}
