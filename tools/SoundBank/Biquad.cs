/*
 * Filters samples one at a time, computing each output from the current input plus the last two
 * inputs and outputs. One of the coefficient setters must run before Process or Run, since with
 * all coefficients at zero the output is 0. Setting new coefficients leaves the sample history
 * alone, which lets FilteredNoise move the centre every 16 samples in mid-signal; an unrelated
 * signal needs a new instance.
 */
namespace Upright.Tools.SoundBank;

/// <summary>A second-order filter section (the usual low-, high- and band-pass designs).</summary>
internal sealed class Biquad
{
    private double b0, b1, b2, a1, a2;
    private double x1, x2, y1, y2;

    public void SetLowPass(double cutoff, double q)
    {
        var (cos, alpha) = Prepare(cutoff, q);
        Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetHighPass(double cutoff, double q)
    {
        var (cos, alpha) = Prepare(cutoff, q);
        Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public void SetBandPass(double centre, double q)
    {
        var (cos, alpha) = Prepare(centre, q);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }

    public double[] Run(double[] signal)
    {
        var output = new double[signal.Length];
        for (int i = 0; i < signal.Length; i++)
            output[i] = Process(signal[i]);
        return output;
    }

    private static (double Cos, double Alpha) Prepare(double frequency, double q)
    {
        // The upper limit, 9922.5 Hz at a rate of 22050, keeps w below pi, so the sine and, for a
        // positive q, alpha stay above zero.
        double f = Math.Clamp(frequency, 10.0, SoundBank.SampleRate * 0.45);
        double w = 2 * Math.PI * f / SoundBank.SampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    private void Set(double nb0, double nb1, double nb2, double na0, double na1, double na2)
    {
        b0 = nb0 / na0;
        b1 = nb1 / na0;
        b2 = nb2 / na0;
        a1 = na1 / na0;
        a2 = na2 / na0;
    }
}
