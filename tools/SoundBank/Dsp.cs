namespace Upright.Tools.SoundBank;

/// <summary>Building blocks of the sound bank: oscillators, envelopes, noise, filters and finishing, on plain sample buffers.</summary>
internal static class Dsp
{
    public const int Rate = SoundBank.SampleRate;

    public static double[] Buffer(double seconds) => new double[Samples(seconds)];

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    // Envelopes: functions of the time since the sound started.

    /// <summary>Linear attack, then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static Func<double, double> Perc(double attack, double decay) =>
        t => t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Attack, decay to <paramref name="sustain"/>, hold, and release so it reaches 0 at <paramref name="length"/>.</summary>
    public static Func<double, double> Adsr(double attack, double decay, double sustain, double release, double length) => t =>
    {
        if (t < attack)
            return t / attack;
        double level = t < attack + decay ? 1.0 - (1.0 - sustain) * (t - attack) / decay : sustain;
        double releaseStart = length - release;
        if (t > releaseStart)
            level *= Math.Max(0.0, 1.0 - (t - releaseStart) / release);
        return level;
    };

    /// <summary>A smooth hump: 0 at both ends, 1 at <paramref name="peakAt"/> of <paramref name="length"/>.</summary>
    public static Func<double, double> Hump(double length, double peakAt) => t =>
    {
        if (t <= 0 || t >= length)
            return 0;
        double x = t < peakAt ? t / peakAt : 1.0 - (t - peakAt) / (length - peakAt);
        return Math.Sin(x * Math.PI / 2);
    };

    public static Func<double, double> Constant(double value) => _ => value;

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/>, then held.</summary>
    public static Func<double, double> Glide(double from, double to, double time) =>
        t => t >= time ? to : from * Math.Pow(to / from, t / time);

    // Sources, added into a buffer at a start time.

    /// <summary>Adds a tone whose frequency and amplitude follow the given functions of time.</summary>
    public static void Tone(double[] buffer, double start, double length, Func<double, double> frequency,
        Func<double, double> envelope, double amplitude = 1.0, Waveform wave = Waveform.Sine, double phase = 0.0)
    {
        int first = Samples(start);
        int count = Samples(length);
        for (int k = 0; k < count; k++)
        {
            int i = first + k;
            if (i >= buffer.Length)
                break;
            double t = (double)k / Rate;
            double f = frequency(t);
            double dt = f / Rate;
            if (i >= 0)
                buffer[i] += amplitude * envelope(t) * EndRamp(k, count) * Shape(wave, phase, dt);
            phase += dt;
            phase -= Math.Floor(phase);
        }
    }

    public static void Tone(double[] buffer, double start, double length, double frequency,
        Func<double, double> envelope, double amplitude = 1.0, Waveform wave = Waveform.Sine) =>
        Tone(buffer, start, length, Constant(frequency), envelope, amplitude, wave);

    /// <summary>
    /// A struck object: exponentially decaying sines at the given frequencies (relative amplitudes
    /// and decay times), the way wood, plastic and metal ring after a hit.
    /// </summary>
    public static void Modes(double[] buffer, double start, double amplitude, params (double Frequency, double Amplitude, double Decay)[] modes)
    {
        foreach (var (f, a, d) in modes)
        {
            if (f >= Rate / 2.0)
                continue;
            Tone(buffer, start, Math.Min(d * 8, 4.0), f, Perc(0.0008, d), amplitude * a);
        }
    }

    /// <summary>Two-operator FM: a sine carrier whose phase is moved by a sine at <paramref name="ratio"/> times its frequency.</summary>
    public static void Fm(double[] buffer, double start, double length, double frequency, double ratio,
        Func<double, double> index, Func<double, double> envelope, double amplitude = 1.0)
    {
        int first = Samples(start);
        int count = Samples(length);
        double carrier = 0, modulator = 0;
        for (int k = 0; k < count; k++)
        {
            int i = first + k;
            if (i >= buffer.Length)
                break;
            double t = (double)k / Rate;
            double m = Math.Sin(2 * Math.PI * modulator);
            if (i >= 0)
                buffer[i] += amplitude * envelope(t) * EndRamp(k, count) * Math.Sin(2 * Math.PI * carrier + index(t) * m);
            carrier += frequency / Rate;
            modulator += frequency * ratio / Rate;
            carrier -= Math.Floor(carrier);
            modulator -= Math.Floor(modulator);
        }
    }

    /// <summary>A plucked string (Karplus–Strong, tuned with an all-pass for the fractional delay).</summary>
    public static void Pluck(double[] buffer, double start, double length, double frequency, double amplitude,
        Noise noise, double damping = 0.996, double brightness = 0.6)
    {
        double period = (double)Rate / frequency;
        int n = (int)Math.Floor(period - 0.5 - 1e-6);
        if (n < 2)
            return;
        double frac = period - 0.5 - n;
        double c = (1 - frac) / (1 + frac);
        var line = new double[n];
        // A softened burst: less brightness, rounder attack.
        double lp = 0;
        for (int i = 0; i < n; i++)
        {
            lp += brightness * (noise.Next() - lp);
            line[i] = lp;
        }
        double mean = line.Average();
        for (int i = 0; i < n; i++)
            line[i] -= mean;

        int first = Samples(start);
        int count = Samples(length);
        int index = 0;
        double previous = 0, apIn = 0, apOut = 0;
        var release = Adsr(0.001, 0.001, 1, Math.Min(0.05, length / 3), length);
        for (int k = 0; k < count; k++)
        {
            int i = first + k;
            if (i >= buffer.Length)
                break;
            double y = line[index];
            if (i >= 0)
                buffer[i] += amplitude * y * release((double)k / Rate);
            double average = damping * 0.5 * (y + previous);
            previous = y;
            double ap = c * average + apIn - c * apOut;
            apIn = average;
            apOut = ap;
            line[index] = ap;
            index = (index + 1) % n;
        }
    }

    /// <summary>Adds white noise shaped by <paramref name="envelope"/>.</summary>
    public static void WhiteNoise(double[] buffer, double start, double length, Func<double, double> envelope, double amplitude, Noise noise)
    {
        int first = Samples(start);
        int count = Samples(length);
        for (int k = 0; k < count; k++)
        {
            int i = first + k;
            if (i >= buffer.Length)
                break;
            double v = noise.Next();
            if (i >= 0)
                buffer[i] += amplitude * envelope((double)k / Rate) * EndRamp(k, count) * v;
        }
    }

    /// <summary>Noise through a band-pass whose centre follows <paramref name="centre"/>; for whooshes, air and hiss.</summary>
    public static void FilteredNoise(double[] buffer, double start, double length, Func<double, double> centre, double q,
        Func<double, double> envelope, double amplitude, Noise noise)
    {
        var part = new double[Samples(length)];
        WhiteNoise(part, 0, length, _ => 1.0, 1.0, noise);
        var filter = new Biquad();
        for (int k = 0; k < part.Length; k++)
        {
            double t = (double)k / Rate;
            if (k % 16 == 0)
                filter.SetBandPass(centre(t), q);
            part[k] = filter.Process(part[k]) * envelope(t);
        }
        Mix(buffer, part, start, amplitude);
    }

    /// <summary>Adds <paramref name="part"/> into <paramref name="buffer"/> at <paramref name="start"/>.</summary>
    public static void Mix(double[] buffer, double[] part, double start = 0.0, double gain = 1.0)
    {
        int first = Samples(start);
        for (int k = 0; k < part.Length; k++)
        {
            int i = first + k;
            if (i >= buffer.Length)
                break;
            if (i >= 0)
                buffer[i] += gain * part[k];
        }
    }

    // Filters over a whole buffer.

    public static double[] LowPass(double[] signal, double cutoff, double q = 0.707)
    {
        var f = new Biquad();
        f.SetLowPass(cutoff, q);
        return f.Run(signal);
    }

    public static double[] HighPass(double[] signal, double cutoff, double q = 0.707)
    {
        var f = new Biquad();
        f.SetHighPass(cutoff, q);
        return f.Run(signal);
    }

    public static double[] BandPass(double[] signal, double centre, double q)
    {
        var f = new Biquad();
        f.SetBandPass(centre, q);
        return f.Run(signal);
    }

    /// <summary>Multiplies by <paramref name="envelope"/> (a function of time from the buffer's start).</summary>
    public static void Shape(double[] buffer, Func<double, double> envelope)
    {
        for (int i = 0; i < buffer.Length; i++)
            buffer[i] *= envelope((double)i / Rate);
    }

    /// <summary>
    /// Makes the first <paramref name="overlap"/> seconds a cross-fade from the tail that follows
    /// <paramref name="loopLength"/>, and cuts there: the result repeats without a seam.
    /// </summary>
    public static double[] MakeLoop(double[] rendered, double loopLength, double overlap)
    {
        int length = Samples(loopLength);
        int x = Samples(overlap);
        if (rendered.Length < length + x)
            throw new ArgumentException("render the loop with its overlap after it");
        var loop = rendered[..length];
        for (int i = 0; i < x; i++)
        {
            // Equal power, as the noisy parts of the two ends are unrelated.
            double w = (double)i / x;
            loop[i] = rendered[i] * Math.Sin(w * Math.PI / 2) + rendered[length + i] * Math.Cos(w * Math.PI / 2);
        }
        return loop;
    }

    /// <summary>Highest sample level a finished sound may reach, in dBFS.</summary>
    public const double PeakCeilingDb = -1.0;

    /// <summary>
    /// Turns a rendered buffer into samples: removes any DC offset, fades both ends so the sound
    /// never starts or stops with a click, and scales it so its loudest stretch (see
    /// <see cref="Loudness"/>) sits at <paramref name="loudnessDb"/>, its peak never above
    /// <see cref="PeakCeilingDb"/>.
    /// </summary>
    public static short[] Finish(double[] buffer, double loudnessDb, double fadeIn = 0.002, double fadeOut = 0.04)
    {
        var y = new double[buffer.Length];
        // DC blocker (about 15 Hz), then whatever offset is left.
        double x1 = 0, y1 = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            y1 = buffer[i] - x1 + 0.9957 * y1;
            x1 = buffer[i];
            y[i] = y1;
        }
        double mean = y.Length == 0 ? 0 : y.Average();
        for (int i = 0; i < y.Length; i++)
            y[i] -= mean;

        int fin = Math.Min(Samples(fadeIn), y.Length / 2);
        int fout = Math.Min(Samples(fadeOut), y.Length / 4);
        for (int i = 0; i < fin; i++)
            y[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fin);
        for (int i = 0; i < fout; i++)
            y[y.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fout);

        double peak = 0;
        foreach (var v in y)
            peak = Math.Max(peak, Math.Abs(v));
        double loudness = Loudness(y);
        double gain = peak > 0 && loudness > 0
            ? Math.Min(Math.Pow(10, PeakCeilingDb / 20) / peak, Math.Pow(10, loudnessDb / 20) / loudness)
            : 0;
        var samples = new short[y.Length];
        for (int i = 0; i < y.Length; i++)
            samples[i] = (short)Math.Clamp(Math.Round(y[i] * gain * 32767.0), -32767, 32767);
        return samples;
    }

    /// <summary>
    /// RMS level (full scale = 1) of the loudest 0.2 s stretch, or of the whole of a shorter sound:
    /// what sets how loud a short effect seems next to a long one.
    /// </summary>
    public static double Loudness(ReadOnlySpan<double> signal)
    {
        if (signal.Length == 0)
            return 0;
        int window = Math.Min(Samples(0.2), signal.Length);
        double sum = 0;
        for (int i = 0; i < window; i++)
            sum += signal[i] * signal[i];
        double best = sum;
        for (int i = window; i < signal.Length; i++)
        {
            sum += signal[i] * signal[i] - signal[i - window] * signal[i - window];
            best = Math.Max(best, sum);
        }
        return Math.Sqrt(Math.Max(best, 0) / window);
    }

    /// <summary>Gain over the last few milliseconds of a segment, so cutting a tail short never clicks.</summary>
    private static double EndRamp(int k, int count)
    {
        int ramp = Math.Min(Samples(0.003), count / 4);
        int left = count - 1 - k;
        return left >= ramp || ramp == 0 ? 1.0 : (double)left / ramp;
    }

    private static double Shape(Waveform wave, double phase, double dt)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return Math.Sin(2 * Math.PI * phase);
            case Waveform.Triangle:
                return 1.0 - 4.0 * Math.Abs(phase - 0.5);
            case Waveform.Saw:
                return 2.0 * phase - 1.0 - Blep(phase, dt);
            case Waveform.Square:
            {
                double v = phase < 0.5 ? 1.0 : -1.0;
                v += Blep(phase, dt);
                double shifted = phase + 0.5;
                shifted -= Math.Floor(shifted);
                return v - Blep(shifted, dt);
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(wave));
        }
    }

    // Smooths the jump of a saw or square at the wrap of its phase, which keeps high notes from aliasing.
    private static double Blep(double phase, double dt)
    {
        if (dt <= 0)
            return 0;
        if (phase < dt)
        {
            double x = phase / dt;
            return x + x - x * x - 1.0;
        }
        if (phase > 1.0 - dt)
        {
            double x = (phase - 1.0) / dt;
            return x * x + x + x + 1.0;
        }
        return 0;
    }
}
