/*
 * Turns a progress value t into an eased value for a curve picked by its name. Evaluate is the way
 * in: it works out the short formulas in place and passes the power, in-out back, in-out elastic
 * and bounce curves to private helpers. Nothing is kept between calls, so the result depends only
 * on the name and t.
 */
namespace Upright.Desktop.Gallery;

/// <summary>
/// The standard easing curves, evaluated here for the gallery's plots until the tweening
/// library's own curves are wired in. t runs from 0 to 1.
/// </summary>
public static class GalleryEasing
{
    /// <summary>
    /// Each entry must match an arm of Evaluate exactly, case included; a name without one is drawn
    /// as a straight line, with no error.
    /// </summary>
    public static readonly string[] Names =
    [
        "Linear",
        "InSine", "OutSine", "InOutSine",
        "InQuad", "OutQuad", "InOutQuad",
        "InCubic", "OutCubic", "InOutCubic",
        "InQuart", "OutQuart", "InOutQuart",
        "InQuint", "OutQuint", "InOutQuint",
        "InExpo", "OutExpo", "InOutExpo",
        "InCirc", "OutCirc", "InOutCirc",
        "InBack", "OutBack", "InOutBack",
        "InElastic", "OutElastic", "InOutElastic",
        "InBounce", "OutBounce", "InOutBounce",
    ];

    /// <summary>
    /// Sets how far the back curves leave the 0 to 1 range: InBack at t = 0.5 gives about -0.088.
    /// </summary>
    private const float Overshoot = 1.70158f;

    /// <summary>
    /// t is not clamped, and InCirc gives NaN above 1. The expo guards pin the ends, where the bare
    /// power would leave about 0.001.
    /// </summary>
    public static float Evaluate(string name, float t) => name switch
    {
        "Linear" => t,
        "InSine" => 1f - MathF.Cos(t * MathF.PI / 2f),
        "OutSine" => MathF.Sin(t * MathF.PI / 2f),
        "InOutSine" => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
        "InQuad" => In(t, 2),
        "OutQuad" => Out(t, 2),
        "InOutQuad" => InOut(t, 2),
        "InCubic" => In(t, 3),
        "OutCubic" => Out(t, 3),
        "InOutCubic" => InOut(t, 3),
        "InQuart" => In(t, 4),
        "OutQuart" => Out(t, 4),
        "InOutQuart" => InOut(t, 4),
        "InQuint" => In(t, 5),
        "OutQuint" => Out(t, 5),
        "InOutQuint" => InOut(t, 5),
        "InExpo" => t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f),
        "OutExpo" => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
        "InOutExpo" => t <= 0f ? 0f : t >= 1f ? 1f : t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
        "InCirc" => 1f - MathF.Sqrt(1f - t * t),
        "OutCirc" => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
        "InOutCirc" => t < 0.5f ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f : (MathF.Sqrt(1f - MathF.Pow(-2f * t + 2f, 2f)) + 1f) / 2f,
        "InBack" => (Overshoot + 1f) * t * t * t - Overshoot * t * t,
        "OutBack" => 1f + (Overshoot + 1f) * MathF.Pow(t - 1f, 3f) + Overshoot * MathF.Pow(t - 1f, 2f),
        "InOutBack" => InOutBack(t),
        "InElastic" => t <= 0f ? 0f : t >= 1f ? 1f : -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f)),
        "OutElastic" => t <= 0f ? 0f : t >= 1f ? 1f : MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f,
        "InOutElastic" => InOutElastic(t),
        "InBounce" => 1f - OutBounce(1f - t),
        "OutBounce" => OutBounce(t),
        "InOutBounce" => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
        _ => t,
    };

    private static float In(float t, int p) => MathF.Pow(t, p);

    private static float Out(float t, int p) => 1f - MathF.Pow(1f - t, p);

    /// <summary>
    /// Both halves meet at 0.5. With p = 2, t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
    /// </summary>
    private static float InOut(float t, int p) => t < 0.5f ? MathF.Pow(2f, p - 1) * MathF.Pow(t, p) : 1f - MathF.Pow(-2f * t + 2f, p) / 2f;

    private static float InOutBack(float t)
    {
        const float c = Overshoot * 1.525f;
        return t < 0.5f
            ? MathF.Pow(2f * t, 2f) * ((c + 1f) * 2f * t - c) / 2f
            : (MathF.Pow(2f * t - 2f, 2f) * ((c + 1f) * (t * 2f - 2f) + c) + 2f) / 2f;
    }

    private static float InOutElastic(float t)
    {
        const float c = 2f * MathF.PI / 4.5f;
        if (t <= 0f)
            return 0f;
        if (t >= 1f)
            return 1f;
        // At t = 0.5 the sine is -1, so both branches give 0.5 and the curve has no jump.
        return t < 0.5f
            ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c)) / 2f
            : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c) / 2f + 1f;
    }

    private static float OutBounce(float t)
    {
        // n equals d squared, so the first arc reaches exactly 1 at t = 1/d.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d)
            return n * t * t;
        // The subtraction runs first, so both factors use the shifted t: 0.5 becomes about -0.045,
        // giving 0.765625.
        if (t < 2f / d)
            return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d)
            return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}
