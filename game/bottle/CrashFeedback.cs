using System.Numerics;
using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Particles;
using Upright.Game.Camera;
using Upright.Game.Flow;

namespace Upright.Game.Bottle;

/// <summary>
/// Makes a crash read: the crash sound at the bottle, a puff of dust where it hit, a short
/// shake of the camera, and the bottle falling over: a dead bottle that comes to rest standing
/// (it landed upright on the floor) is tipped over its foot. A crash after the level was
/// already won (overshooting the finish) is no loss, so it gets no sound, dust or shake.
/// </summary>
public sealed class CrashFeedback : Component
{
    [Designer] public BottleControl? bottle;
    [Designer, SoundName] public string crashSound = "bottle_crash";

    /// <summary>The dust (its particle systems simulated in the world), thrown up at the bottle's foot.</summary>
    [Designer] public GameObject? puff;

    /// <summary>The camera's shake: how far (world units) and for how long (game seconds).</summary>
    [Designer] public float shakeStrength = 0.09f;
    [Designer] public float shakeDuration = 0.32f;

    /// <summary>Game seconds a dead bottle may stand still before it is tipped over, and how fast it turns then (radians per second).</summary>
    [Designer] public float toppleAfter = 0.12f;
    [Designer] public float toppleSpin = 4f;

    private float standingFor;
    private int topples;

    private BottleControl? subscribed;
    private readonly List<(ParticleSystem System, int Amount)> systems = new();

    /// <summary>Crashes that were shown so far.</summary>
    public int Shown { get; private set; }

    protected override void Start()
    {
        subscribed = bottle ?? GetComponent<BottleControl>();
        if (subscribed is not null)
            subscribed.OnBottleCrashed += OnCrashed;
        // Each system throws what its own burst says, but only when the bottle crashes.
        if (puff is not null)
        {
            foreach (var system in puff.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            {
                systems.Add((system, system.bursts.Sum(b => b.count)));
                system.bursts = [];
            }
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null)
            subscribed.OnBottleCrashed -= OnCrashed;
    }

    /// <summary>Times the dead bottle was tipped over since its crash.</summary>
    public int Topples => topples;

    protected override void FixedUpdate()
    {
        // Back first (the furniture it fell short of is usually ahead), then forward, then
        // towards the camera, for a bottle that stands again with furniture in the way.
        if (subscribed is not { CurrentState: BottleControl.State.Died } dead || dead.body is not { } body || topples >= 3)
        {
            standingFor = 0f;
            return;
        }
        var up = Vector3.Transform(Vector3.UnitY, dead.Transform.Rotation);
        bool standing = up.Y > 0.95f && body.velocity.LengthSquared() < 0.25f && body.angularVelocity.LengthSquared() < 2f;
        standingFor = standing ? standingFor + Time.DeltaTime : 0f;
        if (standingFor < toppleAfter)
            return;
        Topple(dead, body, topples switch { 0 => -Vector3.UnitX, 1 => Vector3.UnitX, _ => -Vector3.UnitZ });
        topples++;
        standingFor = 0f;
    }

    // Turns the bottle about the edge of its foot on the side it falls to (a unit vector along
    // x or z): the foot stays on the floor and the top goes over, so the solver has nothing to
    // grind against.
    private void Topple(BottleControl dead, Upright.Engine.Physics.Rigidbody body, Vector3 side)
    {
        var size = dead.box?.size ?? new Vector3(0.34f, 1f, 0.34f);
        var fromEdge = new Vector3(-side.X * size.X * 0.5f, size.Y * 0.5f, -side.Z * size.Z * 0.5f);
        var spin = Vector3.Cross(Vector3.UnitY, side) * toppleSpin;
        body.angularVelocity = spin;
        body.velocity = Vector3.Cross(spin, fromEdge);
    }

    private void OnCrashed()
    {
        topples = 0;
        standingFor = 0f;
        if (GamePlayControl.Instance is { CurrentState: GamePlayControl.State.Finish, IsWon: true })
            return;
        Shown++;
        if (!string.IsNullOrEmpty(crashSound))
            SoundManager.Instance?.Play(crashSound, GameObject, 1f);
        if (puff is not null && subscribed is not null)
        {
            float half = (subscribed.box?.size.Y ?? 1f) * 0.5f;
            puff.Transform.Position = subscribed.Transform.Position - new Vector3(0f, half * 0.8f, 0f);
            puff.Transform.Rotation = Quaternion.Identity;
            puff.SetActive(true);
            foreach (var (system, amount) in systems)
            {
                system.Play();
                system.Emit(amount);
            }
        }
        CameraShake.Instance?.Shake(shakeStrength, shakeDuration);
    }
}
