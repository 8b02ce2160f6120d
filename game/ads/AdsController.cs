using System.Globalization;
using Upright.Engine.Core;
using Upright.Game.Flow;

namespace Upright.Game.Ads;

/// <summary>
/// Counts play time and, when the player comes back to the app after a minute or
/// more away, asks for an interstitial. The absence is measured in real time since
/// launch, which the time scale does not touch and which runs on in the background.
/// </summary>
public sealed class AdsController : Component, IPlayTimer
{
    /// <summary>Shortest absence, in real seconds, that earns a return interstitial.</summary>
    public const float ReturnInterstitialAbsence = 60f;

    private bool timerEnabled = true;
    private float timeElapsed;
    private float pauseTime;

    /// <summary>The current world's AdsController, set while it lives.</summary>
    public static AdsController? Instance => World.InstanceOf<AdsController>();

    /// <summary>Game seconds of play counted so far.</summary>
    public float TimeElapsed => timeElapsed;

    public bool TimerEnabled => timerEnabled;

    protected override void Awake()
    {
        World.Instances.Set(this);
        // The game flow switches the counter on and off through this.
        World.Instances.Set<IPlayTimer>(this);
    }

    protected override void OnDestroy()
    {
        World.Instances.Clear(this);
        World.Instances.Clear<IPlayTimer>(this);
    }

    protected override void Update()
    {
        if (timerEnabled)
            timeElapsed += Time.DeltaTime;
    }

    protected override void OnApplicationPause(bool pause)
    {
        float now = (float)Time.RealtimeSinceStartup;
        var log = World.Log;
        log.Info("[AdsController::OnApplicationPause] pause: " + (pause ? "True" : "False"));
        log.Info("pauseTime: " + pauseTime.ToString(CultureInfo.InvariantCulture));
        log.Info("[AdsController::OnApplicationPause] realtimeSinceStartup: " + now.ToString(CultureInfo.InvariantCulture));
        if (pause)
        {
            pauseTime = now;
            return;
        }
        // Without a settings component the switch has its default, on.
        bool enabled = GameSettings.Instance?.UserReturnIntersitital ?? true;
        if (enabled && now - pauseTime >= ReturnInterstitialAbsence)
            AdMobController.instance?.ShowInterstitial();
    }

    public void StartTimer() => timerEnabled = true;

    public void StopTimer() => timerEnabled = false;
}
