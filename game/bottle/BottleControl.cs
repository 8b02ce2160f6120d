using System.Numerics;
using R3;
using Upright.Engine.Audio;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Flow;
using Upright.Engine.Physics;
using Upright.Game.Camera;
using Upright.Game.Data;

namespace Upright.Game.Bottle;

/// <summary>
/// The player's bottle. Each jump replaces the body's velocity with a fixed
/// launch velocity; a stronger gravity of our own pulls it back; the climb is
/// capped at the jump's own speed; and the tilt is driven step by step through
/// a turn that always ends upright. Physics only moves the body.
/// </summary>
public sealed class BottleControl : Component
{
    public enum State
    {
        Grounded = 0,
        InAir = 1,
        Died = 2,
        Undefined = 3,
    }

    public struct BottleStatus
    {
        public float travelledDistance;
        public bool isLanded;
    }

    public delegate void BottleCrashedDelegate();

    [SoundName] public const string JumpSound = "bottle_jump";

    /// <summary>A landing from the air: the bottle set down on its base.</summary>
    [SoundName] public const string LandSound = "bottle_land";
    private const float DegreesToRadians = 0.017453292f;
    private const float RadiansToDegrees = 57.29578f;

    [Designer] public Rigidbody? body;
    [Designer] public Transform? modelRoot;
    [Designer] public float firstKickPower = 1f;
    [Designer] public Vector3 firstKickVector = new(2.615f, 11.138f, 0f);
    [Designer] public float secondKickPower = 1f;
    [Designer] public Vector3 secondKickVector = new(2.615f, 11.138f, 0f);
    [Designer] public float torqPower = -720f;
    [Designer, Range(1, 10)] public int flips = 2;
    [Designer] public BoxCollider? box;
    [Designer] public float overshootTimeKoeff = 1.6f;
    [Designer, Range(0.01, 1000)] public float gravity = 25.082f;
    public bool isInAir;
    public int jumps;
    [Designer] public float speedKoeff = 1f;
    [Designer] public BottlesSettings? bottlesSettings;

    private float jumpTimer;
    private float jumpHalfTime;
    private float startAngle;
    private float finishAngle;
    private float startX;
    private int lastKickFrame;
    private int lastCollideFrame;
    private int lastPlaceFrame = int.MinValue / 2;
    private BottleStatus currentStatus;
    private StateMachine<State> fsm = null!;
    private Subject<BottleStatus> subjBottleStatus = null!;
    private bool slowMotion;

    /// <summary>The current world's BottleControl, set while it lives.</summary>
    public static BottleControl? Instance => World.InstanceOf<BottleControl>();

    /// <summary>Landings since the last placement.</summary>
    public int TotalLanded { get; private set; }

    public event BottleCrashedDelegate? OnBottleCrashed;

    public bool IsInAir => isInAir;

    public State CurrentState => fsm.State;

    public BottleStatus CurrentStatus => currentStatus;

    protected override void Awake()
    {
        World.Instances.Set(this);
        subjBottleStatus = new Subject<BottleStatus>();
        fsm = StateMachine<State>.Initialise(this);
        fsm.ChangeState(State.Undefined);
        GameData.Instance.OnCurrentBottleChanged += UpdateModel;
    }

    protected override void Start() => UpdateModel();

    protected override void OnDestroy()
    {
        GameData.Instance.OnCurrentBottleChanged -= UpdateModel;
        subjBottleStatus.Dispose();
        World.Instances.Clear(this);
    }

    public Observable<BottleStatus> BottleStatusAsObservable() => subjBottleStatus;

    /// <summary>Tilt in degrees in [0, 360): 0 is upright.</summary>
    public float NormBodyAngle()
    {
        float z = Euler.ToAngles(Transform.Rotation).Z;
        float tilt = -z % 360f;
        while (tilt < 0f)
            tilt += 360f;
        return tilt;
    }

    public Vector3 GetVelocity(int n) => n == 1 ? firstKickVector * firstKickPower : secondKickVector * secondKickPower;

    public void Kick()
    {
        if (fsm.State == State.Died || jumps >= flips || body is null)
            return;
        body.ResetInertiaTensor();
        var v = GetVelocity(jumps + 1);
        body.velocity = v;
        // A negative designer value reads as a spin direction; the cap itself is a speed.
        body.maxAngularVelocity = MathF.Abs(torqPower * DegreesToRadians);
        jumpTimer = 0f;
        jumpHalfTime = MathF.Abs(v.Y / gravity) * overshootTimeKoeff;
        float tilt = NormBodyAngle();
        startAngle = tilt;
        finishAngle = 360f - tilt;
        if (finishAngle < 90f || isInAir)
            finishAngle += 360f;
        isInAir = true;
        currentStatus.isLanded = false;
        jumps++;
        lastKickFrame = Time.FrameCount;
        SoundManager.Instance?.Play(JumpSound, 1f);
    }

    public void ResetJumps() => jumps = 0;

    public void SetSpeedKoeff(float v) => speedKoeff = v;

    public void SetOvershootKoeff(float v) => overshootTimeKoeff = v;

    protected override void FixedUpdate()
    {
        if (!fsm.HasState || fsm.State == State.Undefined || body is null)
            return;
        if (isInAir)
        {
            body.AddForce(new Vector3(0f, -gravity, 0f), ForceMode.Acceleration);
            var v = body.velocity;
            var k = GetVelocity(jumps);
            float vy = v.Y;
            if (vy > k.Y)
            {
                World.Log.Warning("Catched vy as " + vy.ToString(System.Globalization.CultureInfo.InvariantCulture));
                vy = k.Y;
            }
            body.velocity = new Vector3(v.X, vy, v.Z);
        }
        else
        {
            body.AddForce(new Vector3(0f, -9.8f, 0f), ForceMode.Acceleration);
        }
        if (isInAir)
            SmartPathUpdate();
    }

    private void SmartPathUpdate()
    {
        if (speedKoeff <= 1f)
            speedKoeff = 1f;
        float p = jumpHalfTime > 0f ? MathF.Pow(jumpTimer / jumpHalfTime, 1f / speedKoeff) : 1f;
        float a = finishAngle * Math.Clamp(p, 0f, 1f);
        jumpTimer = MathF.Min(jumpTimer + Time.FixedDeltaTime, jumpHalfTime);
        body!.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -(startAngle + a) * DegreesToRadians));
    }

    protected override void Update()
    {
        if (!fsm.HasState || fsm.State == State.Undefined)
            return;
        UpdateStatus();

        if (Input.GetKey(Key.LeftShift))
        {
            Time.TimeScale = 0.01f;
            slowMotion = true;
        }
        else if (slowMotion || Input.GetKeyUp(Key.LeftShift))
        {
            Time.TimeScale = 1f;
            slowMotion = false;
        }

        // Space is no key of the bottle's: it is a tap on the backdrop, and only the game flow
        // decides what a tap does (play in the menu, jump in play, nothing behind a screen).
        if (fsm.State != State.Died && Transform.Position.Y < -1f)
            fsm.ChangeState(State.Died);
    }

    protected override void OnCollisionEnter(Collision collision) => OnContact(collision);

    internal float StartAngle => startAngle;

    internal float FinishAngle => finishAngle;

    internal float JumpHalfTime => jumpHalfTime;

    internal int LastKickFrame => lastKickFrame;

    /// <summary>A body started touching the bottle: a crash on the ground, else maybe a landing.</summary>
    internal void OnContact(Collision collision)
    {
        int frame = Time.FrameCount;
        if (collision.GameObject.Layer == Layers.Ground)
        {
            HapticFeedback.DoHaptic(HapticFeedback.HapticForce.Heavy);
            fsm.ChangeState(State.Died);
        }
        if (Math.Abs(frame - lastKickFrame) < 3)
            return;
        // Settling onto the surface it was just placed on is no landing either, on any level.
        if (!isInAir && Math.Abs(frame - lastPlaceFrame) < 3)
            return;
        if (collision.ContactCount == 0)
            return;
        var n = collision.GetContact(0).Normal;
        float angle = MathF.Atan2(n.Y, n.X) * RadiansToDegrees;
        if (!(angle > 15f && angle < 165f) || lastCollideFrame == frame)
            return;
        Land(frame);
    }

    private void Land(int frame)
    {
        HapticFeedback.DoHaptic(HapticFeedback.HapticForce.Medium);
        var b = body!;
        var v = b.velocity;
        b.ResetInertiaTensor();
        b.inertiaTensorRotation = Quaternion.Identity;
        // The contact is reported in the step that brings the bottle onto the surface, while
        // it still carries its approach speed. Kept into the next step, that speed hammers
        // one edge of a bottle the landing tilted a little and knocks it over, so a landing
        // keeps no downward speed (the bottle does not bounce: it is not springy).
        b.velocity = new Vector3(0f, MathF.Max(v.Y, 0f), v.Z);
        b.angularVelocity = Vector3.Zero;
        if (isInAir && fsm.State != State.Died)
            SoundManager.Instance?.Play(LandSound, 1f);
        isInAir = false;
        jumps = 0;
        currentStatus.isLanded = true;
        TotalLanded++;
        if (fsm.State == State.Died)
        {
            var random = World.Random;
            float x = random.Range(-9f, -4f);
            float y = random.Range(4f, 9f);
            float z = random.Range(-9f, -4f);
            b.angularVelocity = new Vector3(x, y, z);
        }
        lastCollideFrame = frame;
    }

    private void Died_Enter()
    {
        World.Log.Info("Bottle died");
        OnBottleCrashed?.Invoke();
        if (body is null)
            return;
        body.velocity = Vector3.Zero;
        var random = World.Random;
        float x = random.Range(-150f, 150f);
        float y = random.Range(-150f, 150f);
        float z = random.Range(-150f, 150f);
        body.angularVelocity = new Vector3(x, y, z);
    }

    private void UpdateStatus()
    {
        float travelled = Transform.Position.X - startX;
        if (travelled > currentStatus.travelledDistance)
            currentStatus.travelledDistance = travelled;
        currentStatus.isLanded = !isInAir;
        subjBottleStatus.OnNext(currentStatus);
    }

    public void SpawnAtPosition(Vector3 worldPos)
    {
        startX = worldPos.X;
        ReviveAtPosition(worldPos);
    }

    public void ReviveAtPosition(Vector3 worldPos)
    {
        Transform.SetParent(null, keepWorld: true);
        float h = box?.size.Y ?? 1f;
        var q = worldPos + new Vector3(0f, h * 0.5f, 0f);
        if (body is not null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.ResetInertiaTensor();
            body.position = q;
            body.rotation = Quaternion.Identity;
        }
        Transform.Position = q;
        Transform.Rotation = Quaternion.Identity;
        TotalLanded = 0;
        jumps = 0;
        isInAir = false;
        lastPlaceFrame = Time.FrameCount;
        fsm.ChangeState(State.Grounded);
        currentStatus.travelledDistance = 0f;
        UpdateStatus();
    }

    /// <summary>Shows the catalogue model of the player's current bottle.</summary>
    public void UpdateModel()
    {
        if (bottlesSettings is null || modelRoot is null)
            return;
        var data = bottlesSettings.GetBottleData(GameData.Instance.CurrentBottle);
        if (data is null || string.IsNullOrEmpty(data.bottleTemplate))
            return;
        GameObject template;
        try
        {
            template = World.Content.LoadTemplate(data.bottleTemplate);
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException)
        {
            World.Log.Error($"[BottleControl::UpdateModel] {e.Message}");
            return;
        }
        foreach (var child in modelRoot.Children.ToArray())
            World.Destroy(child.GameObject);
        World.Instantiate(template, modelRoot, keepWorld: false);
    }
}
