using System.Globalization;
using System.Numerics;
using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Particles;
using Upright.Engine.Physics;

namespace Upright.Game.Props;

/// <summary>
/// A desk fan whose wind pushes the bottle along +x: once the bottle enters the fan's trigger
/// volume it is tracked, and every physics step it gets an acceleration that is
/// <see cref="blowPower"/> at the fan's x and falls to nothing <see cref="maxDistance"/> ahead,
/// where the fan lets it go.
/// </summary>
public sealed class DeskFanBlow : Component
{
    public const string PlayerTag = "Player";
    [SoundName] public const string HumSound = "ventilator";

    [Designer] public float maxDistance = 2f;
    [Designer] public float blowPower = 10f;
    [Designer] public ParticleSystem? windBlowParticles;

    private GameObject? trackingBottle;
    private Rigidbody? bodyBottle;
    private readonly PropFault fault = new();

    /// <summary>The bottle part being blown, or null.</summary>
    public GameObject? TrackingBottle => trackingBottle;

    /// <summary>The push factor for an object at world x <paramref name="x"/>: 1 at the fan, 0 at <see cref="maxDistance"/> ahead.</summary>
    public float PowerAt(float x) => 1f - (x - Transform.Position.X) / maxDistance;

    protected override void Start() => SoundManager.Instance?.Play(HumSound, GameObject, 1f);

    protected override void OnEnable()
    {
        if (!fault.Missing(this, windBlowParticles, "windBlowParticles", "particle system for the wind"))
            windBlowParticles!.Play();
    }

    protected override void OnDisable()
    {
        SoundManager.Instance?.StopSounds(GameObject);
        if (windBlowParticles is { IsDestroyed: false } wind)
            wind.Stop();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var log = World.Log;
        log.Info("Enter tro trigger: " + other.GameObject.Name);
        if (!other.GameObject.CompareTag(PlayerTag))
            return;
        log.Info("Fan catched player bottle...");
        trackingBottle = other.GameObject;
        bodyBottle = other.GameObject.GetComponentInParent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        if (trackingBottle is null)
            return;
        if (!trackingBottle.IsAlive)
        {
            Release();
            return;
        }
        float k = PowerAt(trackingBottle.Transform.Position.X);
        if (k < 0f || !float.IsFinite(k))
        {
            World.Log.Info("Lost tracking bottle for power " + k.ToString(CultureInfo.InvariantCulture));
            Release();
            return;
        }
        bodyBottle?.AddForce(new Vector3(blowPower * k, 0f, 0f), ForceMode.Acceleration);
    }

    private void Release()
    {
        trackingBottle = null;
        bodyBottle = null;
    }
}
