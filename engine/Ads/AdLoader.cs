namespace Upright.Engine.Ads;

internal enum AdLoadState
{
    Idle,
    Loading,
    Ready,
    NoFill,
    InUse,
}

/// <summary>One ad slot's request cycle: request → (load delay) → ready or no fill → in use → request again.</summary>
internal sealed class AdLoader
{
    private readonly AdService service;
    private float timer;
    private string? details;

    public AdLoader(AdService service, AdKind kind, string label, bool autoRetry)
    {
        this.service = service;
        Kind = kind;
        Label = label;
        AutoRetry = autoRetry;
    }

    public AdKind Kind { get; }

    public string Label { get; }

    /// <summary>The service's own slots ask again after no fill; direct requests report and stop.</summary>
    public bool AutoRetry { get; }

    public AdLoadState State { get; private set; }

    public AdCreative? Creative { get; private set; }

    /// <summary>Whether the request in progress (or that filled) was personalised.</summary>
    public bool Personalised { get; private set; }

    /// <summary>Called when a request is answered: filled, and the network's message when it was not.</summary>
    public Action<bool, string>? Resolved { get; set; }

    public void Request(string? requestDetails = null)
    {
        details = requestDetails;
        Personalised = service.Consent == AdConsent.Personalised;
        service.LogRequest(Label, Personalised, details);
        State = AdLoadState.Loading;
        Creative = null;
        timer = service.LoadDelay;
        if (timer <= 0f)
            Resolve();
    }

    public void Tick(float dt)
    {
        switch (State)
        {
            case AdLoadState.Loading:
                timer -= dt;
                if (timer <= 0f)
                    Resolve();
                break;
            case AdLoadState.NoFill when AutoRetry:
                timer -= dt;
                if (timer <= 0f)
                    Request(details);
                break;
        }
    }

    /// <summary>A personalised ad that the player's consent no longer allows is thrown away and asked for again.</summary>
    public bool DropIfConsentWithdrawn()
    {
        if (!Personalised || service.Consent == AdConsent.Personalised)
            return false;
        if (State is not (AdLoadState.Loading or AdLoadState.Ready))
            return false;
        service.Log.Info($"[Ads] {Label} dropped: personalised ads are no longer allowed");
        Request(details);
        return true;
    }

    public AdCreative Take()
    {
        var c = Creative ?? throw new InvalidOperationException($"No {Label} is ready.");
        Creative = null;
        State = AdLoadState.InUse;
        return c;
    }

    public void Cancel()
    {
        State = AdLoadState.Idle;
        Creative = null;
    }

    private void Resolve()
    {
        var (creative, problem) = service.Fill(Kind);
        if (creative is null)
        {
            State = AdLoadState.NoFill;
            timer = service.Current.retryDelay;
            service.Log.Info($"[Ads] {Label}: {problem}");
            Resolved?.Invoke(false, problem);
            return;
        }
        State = AdLoadState.Ready;
        Creative = creative;
        service.Log.Info($"[Ads] {Label} ready: {creative.title}");
        Resolved?.Invoke(true, "");
    }
}
