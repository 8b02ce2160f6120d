namespace Upright.Engine.Ads;

/// <summary>A directly requested interstitial: load it, show it once, make a new one for the next.</summary>
public sealed class SdkInterstitial : SdkAd
{
    internal SdkInterstitial(AdService service, string adUnitId)
        : base(service, AdKind.Interstitial, "direct interstitial", adUnitId)
    {
    }

    /// <summary>Covers the screen with the loaded ad; does nothing when none is loaded.</summary>
    public void Show()
    {
        if (!IsLoaded)
        {
            service.Log.Info("[Ads] direct interstitial not ready: nothing shown");
            return;
        }
        if (service.Showing is not null)
        {
            service.Log.Info("[Ads] direct interstitial not shown: another ad is on screen");
            return;
        }
        bool personalised = Loader.Personalised;
        var creative = Loader.Take();
        service.Present(AdKind.Interstitial, creative, personalised, RaiseOpening, _ => RaiseClosed());
    }
}
