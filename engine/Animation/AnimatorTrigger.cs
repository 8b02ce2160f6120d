using Upright.Engine.Core;

namespace Upright.Engine.Animation;

/// <summary>
/// A named trigger of an animator and the clip it starts.
/// In content: <c>{"trigger": "Use", "clip": "use"}</c>.
/// </summary>
[Serializable]
public sealed class AnimatorTrigger
{
    [Designer] public string trigger = "";
    [Designer] public string clip = "";

    public AnimatorTrigger()
    {
    }

    public AnimatorTrigger(string trigger, string clip)
    {
        this.trigger = trigger;
        this.clip = clip;
    }
}
