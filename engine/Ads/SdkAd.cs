namespace Upright.Engine.Ads;

/// <summary>
/// An ad object of the direct-request API: made for an ad-unit identifier, loaded
/// with a request, reporting through its events on the main thread.
/// </summary>
public abstract class SdkAd
{
    private protected readonly AdService service;

    private protected SdkAd(AdService service, AdKind kind, string label, string adUnitId)
    {
        this.service = service;
        AdUnitId = adUnitId;
        Loader = new AdLoader(service, kind, label, autoRetry: false)
        {
            Resolved = (filled, message) =>
            {
                if (filled)
                    OnAdLoaded?.Invoke();
                else
                    OnAdFailedToLoad?.Invoke(message);
            },
        };
    }

    public event Action? OnAdLoaded;

    /// <summary>Raised with the network's message when a request was not filled.</summary>
    public event Action<string>? OnAdFailedToLoad;

    /// <summary>The ad covers the screen (or a banner was tapped open).</summary>
    public event Action? OnAdOpening;

    public event Action? OnAdClosed;

    public string AdUnitId { get; private protected set; }

    /// <summary>The request of the last load.</summary>
    public AdRequest? Request { get; private set; }

    public bool IsLoaded => !IsDestroyed && Loader.State == AdLoadState.Ready;

    public bool IsDestroyed { get; private set; }

    internal AdLoader Loader { get; }

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed)
        {
            service.Log.Warning($"[Ads] {Loader.Label} for {AdUnitId} was destroyed; the request is ignored");
            return;
        }
        Request = request;
        if (service.Mode == AdMode.Off)
        {
            service.Log.Info($"[Ads] {Loader.Label} request ignored: ads are off");
            return;
        }
        bool personalised = service.Consent == AdConsent.Personalised;
        Loader.Request($"unit {Describe(AdUnitId)}; {request.Describe(personalised)}");
    }

    /// <summary>Releases the ad: it leaves the screen and raises nothing more.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        Loader.Cancel();
        OnDestroyed();
        service.Sdk.Detach(this);
    }

    private protected virtual void OnDestroyed()
    {
    }

    private protected void RaiseOpening() => OnAdOpening?.Invoke();

    private protected void RaiseClosed() => OnAdClosed?.Invoke();

    private static string Describe(string unit) => string.IsNullOrEmpty(unit) ? "(none)" : unit;
}
