namespace Upright.Game.UI;

/// <summary>A named state of a <see cref="UIAnimator"/>: its trigger's name and the tracks it plays.</summary>
public sealed class UIAnimatorState
{
    public string trigger = "";

    public List<UIAnimatorTrack> tracks = new();
}
