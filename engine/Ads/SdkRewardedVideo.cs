namespace Upright.Engine.Ads;

/// <summary>The direct API's one rewarded video; it reports the reward before it reports the close.</summary>
public sealed class SdkRewardedVideo : SdkAd
{
    internal SdkRewardedVideo(AdService service)
        : base(service, AdKind.RewardedVideo, "direct rewarded video", "")
    {
    }

    /// <summary>Raised when a video was watched to its end.</summary>
    public event Action<AdReward>? OnAdRewarded;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        AdUnitId = adUnitId;
        LoadAd(request);
    }

    public void Show()
    {
        if (!IsLoaded)
        {
            service.Log.Info("[Ads] direct rewarded video not ready: nothing shown");
            return;
        }
        if (service.Showing is not null)
        {
            service.Log.Info("[Ads] direct rewarded video not shown: another ad is on screen");
            return;
        }
        bool personalised = Loader.Personalised;
        var creative = Loader.Take();
        service.Present(AdKind.RewardedVideo, creative, personalised, RaiseOpening, completed =>
        {
            if (completed)
                OnAdRewarded?.Invoke(new AdReward(service.Current.rewardAmount, service.Current.rewardType));
            RaiseClosed();
        });
    }
}
