/*
 * Checks Easing.Evaluate as a plain function of progress, and EaseCurve as a curve through given
 * keys. The end and clamp tests draw their cases from the Ease enum itself, so a new member is
 * covered without an edit here. The mirror test instead uses a written list of family names, which
 * it joins with In, Out and InOut and parses back into enum members. Tests about overshoot and
 * range get their peaks from Extreme, which samples a whole curve.
 */
using System.Numerics;
using Upright.Engine.Tweening;
using Xunit;

namespace Upright.Tests.Engine.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
            data.Add(e);
        return data;
    }

    // The families that come as In, Out and InOut.
    public static TheoryData<string> Families() => new()
    {
        "Sine", "Quad", "Cubic", "Quart", "Quint", "Expo", "Circ", "Back", "Elastic", "Bounce",
    };

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1_without_a_jump(Ease ease)
    {
        // The ends are compared without a tolerance, so a formula that only comes close to 0 or 1
        // fails here.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Just inside the ends the curve must already be close (Circ is steepest there): a wrong constant shows up as a jump.
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        // InCirc is 1 - sqrt(1 - t * t), so one millionth before the end it is still about 0.0014
        // short of 1, which the 0.01 margin allows.
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Progress_outside_0_to_1_is_clamped(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // NaN is neither below 0 nor above 1, so two plain comparisons would let it through; the
        // rule is that it counts as 0.
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void Out_mirrors_In_and_InOut_is_both_halves(string family)
    {
        // Each family name must exist in the enum with all three prefixes, or the parse throws and
        // the test fails.
        var ein = Enum.Parse<Ease>("In" + family);
        var eout = Enum.Parse<Ease>("Out" + family);
        var einout = Enum.Parse<Ease>("InOut" + family);
        Assert.Equal(0.5f, Easing.Evaluate(einout, 0.5f), 1e-4f);
        for (float t = 0.05f; t < 1f; t += 0.05f)
        {
            // Worked for Quad at t = 0.25: InQuad(0.75) is 0.5625, so OutQuad(0.25) must be
            // 0.4375.
            Assert.Equal(1f - Easing.Evaluate(ein, 1f - t), Easing.Evaluate(eout, t), 1e-4f);
            // InOut is point-symmetric about the middle.
            Assert.Equal(1f - Easing.Evaluate(einout, 1f - t), Easing.Evaluate(einout, t), 1e-4f);
        }
    }

    /// <summary>
    /// These values pin the actual shape, which the symmetry and end tests cannot do. InOutQuad at
    /// 0.25 is 2 * 0.25 * 0.25 = 0.125, InExpo at 0.5 is 2 to the power -5 = 0.03125, and InCirc at
    /// 0.5 is 1 - sqrt(0.75) = 0.13397.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    public void Known_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-4f);
    }

    [Fact]
    public void Back_eases_overshoot_by_about_a_tenth()
    {
        var (inMin, inAt) = Extreme(Ease.InBack, min: true);
        Assert.InRange(inMin, -0.101f, -0.099f);
        Assert.InRange(inAt, 0.40f, 0.44f);
        // OutBack is InBack turned round: a dip to -0.1 near 0.42 becomes a peak of 1.1 near 1 -
        // 0.42 = 0.58.
        var (outMax, outAt) = Extreme(Ease.OutBack, min: false);
        Assert.InRange(outMax, 1.099f, 1.101f);
        Assert.InRange(outAt, 0.56f, 0.60f);
        // The larger InOut constant keeps the same 10 % on each half.
        Assert.InRange(Extreme(Ease.InOutBack, min: true).Value, -0.101f, -0.099f);
        Assert.InRange(Extreme(Ease.InOutBack, min: false).Value, 1.099f, 1.101f);
    }

    [Theory]
    [InlineData(Ease.InElastic, true)]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.InOutElastic, true)]
    [InlineData(Ease.InBounce, false)]
    [InlineData(Ease.OutBounce, false)]
    [InlineData(Ease.InOutBounce, false)]
    [InlineData(Ease.InOutSine, false)]
    public void Only_the_ringing_eases_leave_0_to_1(Ease ease, bool leaves)
    {
        var (min, _) = Extreme(ease, min: true);
        var (max, _) = Extreme(ease, min: false);
        // Leaving on either side counts. The 1e-4 slack keeps float rounding at the ends from
        // being taken for an overshoot.
        bool outside = min < -1e-4f || max > 1f + 1e-4f;
        Assert.Equal(leaves, outside);
    }

    [Fact]
    public void A_curve_passes_through_its_keys_and_holds_past_its_ends()
    {
        // Keys given out of order on purpose: content is not always tidy.
        var curve = new EaseCurve(true, new Vector2(1, 1), new Vector2(0, 0), new Vector2(0.7f, 1.15f));
        Assert.Equal(0f, curve.Evaluate(0f), 1e-5f);
        Assert.Equal(1.15f, curve.Evaluate(0.7f), 1e-5f);
        Assert.Equal(1f, curve.Evaluate(1f), 1e-5f);
        // Outside the keys the value of the nearest end key holds; the curve is not extended along
        // its slope.
        Assert.Equal(0f, curve.Evaluate(-1f));
        Assert.Equal(1f, curve.Evaluate(2f));
        // Smooth between keys: rising before the peak key, falling after it.
        Assert.True(curve.Evaluate(0.35f) > 0.3f && curve.Evaluate(0.35f) < 1.15f);
        Assert.True(curve.Evaluate(0.85f) < 1.15f && curve.Evaluate(0.85f) > 1f);
    }

    [Fact]
    public void A_straight_curve_is_piecewise_linear()
    {
        var curve = new EaseCurve(false, new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(1, 0));
        // A quarter lies midway between the keys (0, 0) and (0.5, 1), so the value is 0.5; three
        // quarters gives the same on the way down.
        Assert.Equal(0.5f, curve.Evaluate(0.25f), 1e-5f);
        Assert.Equal(0.5f, curve.Evaluate(0.75f), 1e-5f);
    }

    /// <summary>
    /// Scans 10001 evenly spaced points, both ends included, and returns the lowest or highest
    /// value with the progress where it was first met. The position is therefore good to about
    /// 0.0001, which is finer than the ranges the callers check.
    /// </summary>
    private static (float Value, float At) Extreme(Ease ease, bool min)
    {
        // The starting value is the worst possible one, so the first sample replaces it.
        float best = min ? float.MaxValue : float.MinValue, at = 0;
        for (int i = 0; i <= 10000; i++)
        {
            float t = i / 10000f;
            float v = Easing.Evaluate(ease, t);
            if (min ? v < best : v > best)
            {
                best = v;
                at = t;
            }
        }
        return (best, at);
    }
}
