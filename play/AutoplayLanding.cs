namespace Upright.Play;

/// <summary>A settled landing: the frame the bottle was judged standing, and where it stood (its centre).</summary>
public readonly record struct AutoplayLanding(int Frame, float X, float Y)
{
    public override string ToString() => FormattableString.Invariant($"f{Frame} ({X:0.00}, {Y:0.00})");
}
