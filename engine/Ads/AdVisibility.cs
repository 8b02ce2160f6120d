using Upright.Engine.Core;

namespace Upright.Engine.Ads;

/// <summary>
/// Shows this object only while its condition holds (a close button that works, a countdown
/// still running, a banner wide enough for its button).
/// In content: <c>{"type": "AdVisibility", "fields": {"when": "Completed"}}</c>.
/// </summary>
public sealed class AdVisibility : Component
{
    [Designer] public AdCondition when;

    public bool Holds(in AdState state) => when switch
    {
        AdCondition.CanClose => state.CanClose,
        AdCondition.CannotClose => !state.CanClose,
        AdCondition.Completed => state.Completed,
        AdCondition.Counting => !state.Completed,
        AdCondition.CompletedAndCanClose => state.Completed && state.CanClose,
        AdCondition.WideBanner => state.Width >= 300f,
        AdCondition.TallBanner => state.Height >= 45f,
        AdCondition.ShortBanner => state.Height < 45f,
        _ => true,
    };
}
