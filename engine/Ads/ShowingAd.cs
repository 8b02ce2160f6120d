using Upright.Engine.Core;

namespace Upright.Engine.Ads;

/// <summary>The full-screen ad on screen, as a drawing layer needs it. Times are real seconds.</summary>
public sealed class ShowingAd
{
    internal ShowingAd(AdKind kind, AdCreative creative, bool personalised, string advertiser, float closeDelay, float length)
    {
        Kind = kind;
        Creative = creative;
        Personalised = personalised;
        Advertiser = advertiser;
        CloseDelay = closeDelay;
        Length = length;
    }

    public AdKind Kind { get; }

    public AdCreative Creative { get; }

    public string Title => Creative.title;

    public string Tagline => Creative.tagline;

    public string Action => Creative.action;

    public Color Background => Creative.background;

    public Color BackgroundEnd => Creative.backgroundEnd;

    public Color Accent => Creative.accent;

    public Color TextColor => Creative.text;

    public string Icon => Creative.icon;

    public Color IconColor => Creative.iconColor;

    public Color IconDetail => Creative.iconDetail;

    /// <summary>Whether the request that brought it was personalised.</summary>
    public bool Personalised { get; }

    public string Advertiser { get; }

    /// <summary>Time on screen, not counting time the app spent in the background.</summary>
    public float Elapsed { get; internal set; }

    /// <summary>Time on screen before the close button works.</summary>
    public float CloseDelay { get; }

    /// <summary>Length of a rewarded video's clip; 0 for an interstitial.</summary>
    public float Length { get; }

    public bool CanClose => Elapsed >= CloseDelay;

    /// <summary>A rewarded video was watched to its end: closing it now pays the reward.</summary>
    public bool Completed => Kind == AdKind.RewardedVideo && Elapsed >= Length;

    /// <summary>A rewarded video: the clip's time left. An interstitial: the time until it can be closed.</summary>
    public float CountdownRemaining => Math.Max(0f, (Kind == AdKind.RewardedVideo ? Length : CloseDelay) - Elapsed);

    /// <summary>How far the countdown has run, 0 to 1.</summary>
    public float CountdownProgress
    {
        get
        {
            float total = Kind == AdKind.RewardedVideo ? Length : CloseDelay;
            return total <= 0f ? 1f : Math.Clamp(Elapsed / total, 0f, 1f);
        }
    }

    internal bool Instant { get; set; }

    internal Action<bool>? Closed { get; set; }
}
