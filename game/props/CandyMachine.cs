using R3;
using Upright.Engine.Core;
using Upright.Engine.Particles;
using Upright.Engine.Physics;

namespace Upright.Game.Props;

/// <summary>
/// A candy machine that sprays candy when anything hits it: the emitter runs for
/// <see cref="timeToTurnOn"/> milliseconds after each hit, every hit on its own timer.
/// </summary>
public sealed class CandyMachine : Component
{
    [Designer] public ParticleSystem? emitter;

    /// <summary>Milliseconds the emitter runs after a hit.</summary>
    [Designer] public int timeToTurnOn = 5000;

    private readonly CompositeDisposable timers = new();
    private readonly PropFault fault = new();

    protected override void OnCollisionEnter(Collision collision)
    {
        World.Log.Info("Candy collider....");
        if (fault.Missing(this, emitter, "emitter", "particle system for the candy"))
            return;
        // The world's game clock, so the spray stops in game time on the main thread.
        var clock = World.GetService<TimeProvider>();
        if (fault.Missing(this, clock, "emitter", "game clock in its world to time the spray by"))
            return;
        var spray = emitter!;
        spray.Play();
        Observable.Timer(TimeSpan.FromMilliseconds(Math.Max(0, timeToTurnOn)), clock!)
            .Subscribe(_ =>
            {
                if (!spray.IsDestroyed)
                    spray.Stop();
            })
            .AddTo(timers);
    }

    protected override void OnDestroy() => timers.Dispose();
}
