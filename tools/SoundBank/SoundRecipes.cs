using static Upright.Tools.SoundBank.Dsp;

namespace Upright.Tools.SoundBank;

/// <summary>The effects of the bank; each returns an unfinished buffer that <see cref="Dsp.Finish"/> levels.</summary>
internal static class SoundRecipes
{
    // The bottle.

    /// <summary>A light plastic pop and an upward whoosh of air.</summary>
    public static double[] BottleJump()
    {
        var noise = new Noise(101);
        var b = Buffer(0.34);
        Tone(b, 0, 0.16, Glide(420, 150, 0.05), Perc(0.002, 0.022), 0.8);
        Modes(b, 0, 0.35, (1250, 1, 0.018), (2050, 0.5, 0.01));
        FilteredNoise(b, 0.005, 0.32, Glide(520, 2300, 0.3), 1.6, Hump(0.32, 0.09), 1.1, noise);
        return b;
    }

    /// <summary>A hollow tock: the few ringing modes of a plastic shell and a soft thud under them.</summary>
    public static double[] BottleLand()
    {
        var noise = new Noise(102);
        var b = Buffer(0.28);
        FilteredNoise(b, 0, 0.012, Constant(2000), 0.9, Perc(0.0005, 0.0015), 0.6, noise);
        Modes(b, 0, 1.0, (640, 1, 0.05), (1030, 0.6, 0.035), (1710, 0.35, 0.02), (2600, 0.2, 0.012));
        Tone(b, 0, 0.2, Glide(170, 120, 0.04), Perc(0.001, 0.035), 0.55);
        return b;
    }

    /// <summary>A bottle hitting the floor and clattering to rest.</summary>
    public static double[] BottleCrash()
    {
        var noise = new Noise(103);
        var b = Buffer(0.95);
        var burst = Buffer(0.12);
        WhiteNoise(burst, 0, 0.12, Perc(0.0008, 0.02), 1, noise);
        Mix(b, LowPass(burst, 3200), 0, 0.9);
        Tone(b, 0, 0.35, Glide(140, 85, 0.06), Perc(0.001, 0.045), 0.8);
        Modes(b, 0, 0.8, (560, 1, 0.06), (930, 0.7, 0.04), (1480, 0.45, 0.025));

        double t = 0.05;
        double level = 0.85;
        for (int hit = 0; hit < 10 && t < 0.8; hit++)
        {
            double f = noise.Range(520, 1150);
            double decay = noise.Range(0.025, 0.05);
            Modes(b, t, level, (f, 1, decay), (f * 1.62, 0.55, decay * 0.7), (f * 2.71, 0.3, decay * 0.45));
            FilteredNoise(b, t, 0.01, Constant(noise.Range(1800, 3500)), 1.0, Perc(0.0004, 0.0012), level * 0.5, noise);
            // Bounces come quicker and softer as the bottle settles.
            t += noise.Range(0.04, 0.11) * (1.0 - hit * 0.06);
            level *= 0.78;
        }
        return b;
    }

    // Level flow and rewards.

    /// <summary>A bright rising arpeggio that lands on a shimmering major chord.</summary>
    public static double[] LevelDone()
    {
        var noise = new Noise(104);
        var b = Buffer(1.45);
        double[] arpeggio = [72, 76, 79, 84];
        for (int i = 0; i < arpeggio.Length; i++)
        {
            double at = i * 0.085;
            Pluck(b, at, 0.5, Midi(arpeggio[i]), 0.55, noise, damping: 0.994, brightness: 0.7);
            Bell(b, at, Midi(arpeggio[i]), 0.25, 0.18);
        }
        double chord = 0.36;
        foreach (var note in new double[] { 79, 84, 88 })
        {
            Pluck(b, chord, 0.85, Midi(note), 0.42, noise, damping: 0.997, brightness: 0.7);
            Bell(b, chord, Midi(note), 0.22, 0.35);
        }
        Tone(b, chord, 0.85, Midi(60), Adsr(0.01, 0.2, 0.5, 0.4, 0.85), 0.25, Waveform.Triangle);
        Sparkle(b, chord + 0.05, 0.7, 9, 88, 0.16, noise);
        return b;
    }

    /// <summary>Two soft notes stepping down, the second sinking further with a slow wobble.</summary>
    public static double[] LevelLose()
    {
        var b = Buffer(1.15);
        var voice = Buffer(1.15);
        Tone(voice, 0, 0.24, Midi(64), Adsr(0.02, 0.05, 0.8, 0.06, 0.24), 0.8, Waveform.Triangle);
        Tone(voice, 0, 0.24, Midi(52), Adsr(0.02, 0.05, 0.8, 0.06, 0.24), 0.3);
        Func<double, double> sinking = t => Midi(60) * Math.Pow(2, -3.0 / 12 * Math.Min(1, t / 0.75)) * (1 + 0.012 * Math.Sin(2 * Math.PI * 5 * t) * Math.Min(1, t / 0.3));
        Tone(voice, 0.26, 0.88, sinking, Adsr(0.03, 0.1, 0.75, 0.45, 0.88), 0.8, Waveform.Triangle);
        Tone(voice, 0.26, 0.88, t => sinking(t) / 2, Adsr(0.03, 0.1, 0.75, 0.45, 0.88), 0.3);
        Mix(b, LowPass(voice, 1400));
        return b;
    }

    /// <summary>Two bell strikes a fifth apart.</summary>
    public static double[] Checkpoint()
    {
        var b = Buffer(1.4);
        Bell(b, 0, Midi(79), 0.8, 0.4);
        Bell(b, 0.12, Midi(86), 0.9, 0.45);
        return b;
    }

    /// <summary>A quick run of tiny high blips over a breath of airy shimmer.</summary>
    public static double[] Gem()
    {
        var noise = new Noise(105);
        var b = Buffer(0.5);
        double[] run = [84, 88, 91, 96, 100];
        for (int i = 0; i < run.Length; i++)
        {
            double f = Midi(run[i]);
            double at = i * 0.04;
            Tone(b, at, 0.38, f, Perc(0.001, 0.055), 0.6 - i * 0.05);
            Tone(b, at, 0.2, f * 2, Perc(0.001, 0.03), 0.15);
        }
        var air = Buffer(0.45);
        WhiteNoise(air, 0, 0.45, Hump(0.45, 0.12), 1, noise);
        Mix(b, HighPass(air, 5200), 0, 0.12);
        return b;
    }

    /// <summary>Gems counted one by one, faster and higher, ending on a chime.</summary>
    public static double[] Reward()
    {
        var b = Buffer(1.7);
        double[] scale = [0, 2, 4, 7, 9];
        double t = 0;
        double interval = 0.085;
        int count = 13;
        for (int i = 0; i < count; i++)
        {
            double note = 79 + 12 * (i / scale.Length) + scale[i % scale.Length];
            double f = Midi(Math.Min(note, 100));
            Tone(b, t, 0.32, f, Perc(0.001, 0.045), 0.5);
            Tone(b, t, 0.12, f * 3, Perc(0.0005, 0.015), 0.08);
            t += interval;
            interval = Math.Max(0.045, interval * 0.94);
        }
        double end = t + 0.02;
        foreach (var note in new double[] { 84, 88, 91 })
            Bell(b, end, Midi(note), 0.35, 0.35);
        return b;
    }

    /// <summary>A popped party cracker and the paper bits fluttering after it.</summary>
    public static double[] Confetti()
    {
        var noise = new Noise(106);
        var b = Buffer(0.75);
        FilteredNoise(b, 0, 0.06, Glide(1400, 700, 0.03), 0.8, Perc(0.0008, 0.015), 1.6, noise);
        Tone(b, 0, 0.3, Glide(160, 70, 0.05), Perc(0.001, 0.04), 0.7);
        for (int i = 0; i < 46; i++)
        {
            // Denser at first, thinning out as the bits come down.
            double u = noise.NextUnit();
            double at = 0.03 + 0.62 * u * u;
            double length = noise.Range(0.002, 0.007);
            double level = noise.Range(0.05, 0.3) * (1.0 - at);
            FilteredNoise(b, at, length * 7, Constant(noise.Range(2200, 6500)), 2.0, Perc(0.0003, length), level, noise);
        }
        return b;
    }

    // Interface.

    public static double[] UiClick()
    {
        var noise = new Noise(107);
        var b = Buffer(0.07);
        Tone(b, 0, 0.07, 2200, Perc(0.0005, 0.007), 0.8);
        Tone(b, 0, 0.07, 950, Perc(0.0005, 0.011), 0.5);
        FilteredNoise(b, 0, 0.008, Constant(4200), 1.2, Perc(0.0003, 0.001), 0.6, noise);
        return b;
    }

    /// <summary>A soft upward swoop ending in a small blip.</summary>
    public static double[] UiOpen()
    {
        var b = Buffer(0.22);
        Tone(b, 0, 0.17, Glide(480, 960, 0.15), Hump(0.17, 0.1), 0.6);
        Tone(b, 0, 0.17, Glide(960, 1920, 0.15), Hump(0.17, 0.1), 0.12);
        Tone(b, 0.12, 0.1, Midi(84), Perc(0.002, 0.025), 0.4);
        return b;
    }

    /// <summary>The mirror of the open sound: a blip, then a swoop down.</summary>
    public static double[] UiClose()
    {
        var b = Buffer(0.2);
        Tone(b, 0, 0.16, Midi(84), Perc(0.002, 0.025), 0.35);
        Tone(b, 0.02, 0.16, Glide(900, 440, 0.14), Hump(0.16, 0.05), 0.6);
        Tone(b, 0.02, 0.16, Glide(1800, 880, 0.14), Hump(0.16, 0.05), 0.1);
        return b;
    }

    public static double[] CountdownTick()
    {
        var noise = new Noise(108);
        var b = Buffer(0.12);
        FilteredNoise(b, 0, 0.008, Constant(3500), 1.0, Perc(0.0003, 0.001), 0.5, noise);
        Modes(b, 0, 1.0, (1900, 1, 0.012), (3100, 0.45, 0.006), (920, 0.4, 0.01));
        return b;
    }

    /// <summary>A rising sweep of sparkle, then a bold two-chord flourish.</summary>
    public static double[] VideoReward()
    {
        var noise = new Noise(109);
        var b = Buffer(1.45);
        Tone(b, 0, 0.38, t => Glide(600, 2400, 0.36)(t), t => Hump(0.38, 0.3)(t) * (0.7 + 0.3 * Math.Sin(2 * Math.PI * 22 * t)), 0.3);
        Sparkle(b, 0.05, 0.33, 6, 91, 0.14, noise);
        foreach (var note in new double[] { 67, 71, 74 })
            Brass(b, 0.4, 0.14, Midi(note), 0.32);
        foreach (var note in new double[] { 72, 76, 79, 84 })
            Brass(b, 0.56, 0.85, Midi(note), 0.28);
        Tone(b, 0.56, 0.85, Midi(48), Adsr(0.01, 0.2, 0.6, 0.4, 0.85), 0.35, Waveform.Triangle);
        Sparkle(b, 0.6, 0.75, 8, 91, 0.1, noise);
        return b;
    }

    // Props.

    /// <summary>A wall switch clicking and a lamp buzzing into life.</summary>
    public static double[] LightOn()
    {
        var noise = new Noise(110);
        var b = Buffer(1.2);
        FilteredNoise(b, 0, 0.009, Constant(3200), 1.0, Perc(0.0003, 0.0012), 0.9, noise);
        Modes(b, 0, 0.7, (1800, 1, 0.006), (3300, 0.5, 0.004), (600, 0.4, 0.012));
        Modes(b, 0.014, 0.35, (1500, 1, 0.005), (2900, 0.4, 0.003));

        var hum = Buffer(1.2);
        Func<double, double> flicker = t =>
        {
            if (t < 0.03)
                return 0;
            double rise = Math.Min(1, (t - 0.03) / 0.08);
            double dip = t is > 0.11 and < 0.16 ? 0.35 : 1.0;
            double fade = t > 0.85 ? Math.Max(0, 1 - (t - 0.85) / 0.33) : 1.0;
            return rise * dip * fade;
        };
        Tone(hum, 0, 1.2, 100, flicker, 1.0, Waveform.Saw);
        Tone(hum, 0, 1.2, 100, flicker, 0.6);
        Mix(b, LowPass(hum, 1100), 0, 0.18);
        return b;
    }

    /// <summary>A small robot cleaner: motor whirr, a thin whine and the rush of air, spinning up and down.</summary>
    public static double[] VacuumCleaner()
    {
        var noise = new Noise(111);
        const double length = 2.0;
        var b = Buffer(length);
        Func<double, double> speed = t =>
        {
            double up = 0.7 + 0.3 * Math.Min(1, t / 0.25);
            double down = t > 1.65 ? 1 - 0.15 * (t - 1.65) / 0.35 : 1;
            return up * down * (1 + 0.015 * Math.Sin(2 * Math.PI * 0.7 * t));
        };
        var level = Adsr(0.12, 0.1, 1, 0.35, length);
        var motor = Buffer(length);
        Tone(motor, 0, length, t => 170 * speed(t), level, 0.5, Waveform.Saw);
        Tone(motor, 0, length, t => 85 * speed(t), level, 0.35);
        Mix(b, LowPass(motor, 1200));
        Tone(b, 0, length, t => 1360 * speed(t), level, 0.05);
        FilteredNoise(b, 0, length, t => 1700 * speed(t), 0.7, t => level(t) * (0.85 + 0.15 * Math.Sin(2 * Math.PI * 11 * t)), 0.55, noise);
        var rumble = Buffer(length);
        WhiteNoise(rumble, 0, length, level, 1, noise);
        Mix(b, LowPass(rumble, 380), 0, 0.45);
        return b;
    }

    /// <summary>A knuckle on a wooden shelf, twice.</summary>
    public static double[] WoodShelf()
    {
        var noise = new Noise(112);
        var b = Buffer(0.4);
        Knock(b, 0, 1.0, 1.0, noise);
        Knock(b, 0.11, 0.6, 1.04, noise);
        return b;
    }

    /// <summary>A desk fan: motor hum and air chopped by the blades. Repeats without a seam.</summary>
    public static double[] Ventilator()
    {
        var noise = new Noise(113);
        const double loop = 3.0, overlap = 0.3, length = loop + overlap;
        var b = Buffer(length);
        // Whole numbers of cycles in the loop keep the tones continuous across the seam.
        Tone(b, 0, length, 100, Constant(1), 0.22);
        Tone(b, 0, length, 200, Constant(1), 0.08);
        var air = Buffer(length);
        WhiteNoise(air, 0, length, t => 1 + 0.35 * Math.Sin(2 * Math.PI * 18 * t), 1, noise);
        Mix(b, LowPass(air, 700), 0, 0.55);
        var hiss = Buffer(length);
        WhiteNoise(hiss, 0, length, Constant(1), 1, noise);
        Mix(b, BandPass(hiss, 2400, 0.8), 0, 0.08);
        return MakeLoop(b, loop, overlap);
    }

    /// <summary>Hard wheels rumbling over a floor, clacking over its seams.</summary>
    public static double[] SkateboardRolling()
    {
        var noise = new Noise(114);
        const double length = 1.5;
        var b = Buffer(length);
        var level = Adsr(0.1, 0.1, 1, 0.4, length);
        var rumble = Buffer(length);
        WhiteNoise(rumble, 0, length, level, 1, noise);
        Mix(b, LowPass(LowPass(rumble, 260), 260), 0, 1.4);
        FilteredNoise(b, 0, length, Constant(900), 1.0, level, 0.12, noise);
        for (double t = 0.05; t < length - 0.2; t += 0.13 + noise.Range(-0.01, 0.01))
        {
            double l = level(t);
            Tone(b, t, 0.14, 120, Perc(0.001, 0.02), 0.5 * l);
            FilteredNoise(b, t, 0.015, Constant(1500), 1.5, Perc(0.0005, 0.002), 0.3 * l, noise);
        }
        return b;
    }

    /// <summary>The latch letting go, the spring twanging and the toast rack clanking up.</summary>
    public static double[] ToasterPop()
    {
        var noise = new Noise(115);
        var b = Buffer(0.8);
        FilteredNoise(b, 0, 0.01, Constant(2500), 1.0, Perc(0.0003, 0.0015), 0.8, noise);
        Tone(b, 0, 0.3, 160, Perc(0.001, 0.035), 0.6);
        Tone(b, 0.005, 0.78, t => 520 * (1 + 0.08 * Math.Exp(-t / 0.15) * Math.Sin(2 * Math.PI * 28 * t)), Perc(0.002, 0.11), 0.35, Waveform.Triangle);
        Modes(b, 0.03, 0.5, (1870, 1, 0.08), (2930, 0.7, 0.06), (4110, 0.45, 0.04), (5350, 0.25, 0.03));
        return b;
    }

    /// <summary>A microwave oven running: transformer hum, fan and the slow turn of the plate.</summary>
    public static double[] MicrowaveHum()
    {
        var noise = new Noise(116);
        const double length = 2.0;
        var b = Buffer(length);
        Func<double, double> level = t => Adsr(0.1, 0.05, 1, 0.25, length)(t) * (0.9 + 0.1 * Math.Sin(2 * Math.PI * 0.5 * t));
        var hum = Buffer(length);
        Tone(hum, 0, length, 120, level, 1.0, Waveform.Square);
        Tone(hum, 0, length, 120, level, 0.8);
        Mix(b, LowPass(hum, 900), 0, 0.35);
        var fan = Buffer(length);
        WhiteNoise(fan, 0, length, level, 1, noise);
        Mix(b, LowPass(fan, 1000), 0, 0.35);
        return b;
    }

    /// <summary>A wooden chair hitting the floor, bouncing once and rattling.</summary>
    public static double[] ChairFall()
    {
        var noise = new Noise(117);
        var b = Buffer(0.75);
        Thump(b, 0, 1.0, noise);
        Thump(b, 0.2, 0.45, noise);
        Knock(b, 0.3, 0.25, 1.3, noise);
        Knock(b, 0.36, 0.15, 1.5, noise);
        return b;
    }

    /// <summary>A candy machine: the crank ratchets round, then a patter of hard candies tumbling out.</summary>
    public static double[] CandySpray()
    {
        var noise = new Noise(118);
        const double length = 1.3;
        var b = Buffer(length);
        for (int click = 0; click < 5; click++)
        {
            double at = click * 0.045;
            FilteredNoise(b, at, 0.01, Constant(4200), 1.4, Perc(0.0002, 0.001), 0.55, noise);
            Modes(b, at, 0.35, (2600, 1, 0.006), (4100, 0.4, 0.004));
        }
        // Candies come out in a rush that thins; each is a tiny glassy click, a little higher or lower.
        double t = 0.22;
        double level = 1.0;
        while (t < length - 0.08)
        {
            double f = noise.Range(2200, 3800);
            Modes(b, t, 0.5 * level, (f, 1, 0.012), (f * 1.58, 0.45, 0.007), (f * 2.31, 0.25, 0.004));
            FilteredNoise(b, t, 0.006, Constant(f * 1.2), 1.2, Perc(0.0002, 0.0008), 0.25 * level, noise);
            t += noise.Range(0.018, 0.05) * (1.0 + (t - 0.22) * 1.4);
            level *= 0.965;
        }
        Tone(b, 0.2, 0.3, Glide(260, 180, 0.1), Perc(0.002, 0.05), 0.25);
        return b;
    }

    // Shared gestures.

    /// <summary>A chime: a few slightly stretched partials, the higher ones dying sooner.</summary>
    internal static void Bell(double[] b, double at, double f, double amplitude, double decay)
    {
        Tone(b, at, decay * 8, f, Perc(0.002, decay), amplitude);
        Tone(b, at, decay * 6, f * 2.0, Perc(0.001, decay * 0.55), amplitude * 0.4);
        Tone(b, at, decay * 4, f * 3.01, Perc(0.001, decay * 0.33), amplitude * 0.22);
        if (f * 4.2 < Rate / 2.0)
            Tone(b, at, decay * 3, f * 4.2, Perc(0.001, decay * 0.2), amplitude * 0.12);
    }

    /// <summary>A soft brassy note: FM with the modulator at the carrier's pitch, brightest at the attack.</summary>
    private static void Brass(double[] b, double at, double length, double f, double amplitude) =>
        Fm(b, at, length, f, 1.0, t => 0.8 + 2.2 * Math.Exp(-t / 0.08), Adsr(0.02, 0.1, 0.7, Math.Min(0.3, length / 2), length), amplitude);

    /// <summary>Tiny random high blips, the glitter over a win.</summary>
    private static void Sparkle(double[] b, double at, double length, int count, double lowestNote, double amplitude, Noise noise)
    {
        double[] scale = [0, 4, 7, 11, 12, 16];
        for (int i = 0; i < count; i++)
        {
            double when = at + length * i / count + noise.Range(0, length / count * 0.5);
            double note = lowestNote + scale[(int)(noise.NextUnit() * scale.Length)];
            Tone(b, when, 0.22, Midi(Math.Min(note, 106)), Perc(0.001, 0.03), amplitude * noise.Range(0.6, 1.0));
        }
    }

    private static void Knock(double[] b, double at, double amplitude, double pitch, Noise noise)
    {
        var strike = Buffer(0.012);
        WhiteNoise(strike, 0, 0.012, Perc(0.0003, 0.0015), 1, noise);
        Mix(b, LowPass(strike, 3000), at, 0.8 * amplitude);
        Modes(b, at, amplitude, (190 * pitch, 1, 0.06), (420 * pitch, 0.7, 0.04), (780 * pitch, 0.45, 0.025), (1300 * pitch, 0.25, 0.015));
    }

    private static void Thump(double[] b, double at, double amplitude, Noise noise)
    {
        var strike = Buffer(0.04);
        WhiteNoise(strike, 0, 0.04, Perc(0.0005, 0.005), 1, noise);
        Mix(b, LowPass(strike, 1500), at, 0.7 * amplitude);
        Tone(b, at, 0.6, Glide(115, 78, 0.05), Perc(0.001, 0.08), amplitude);
        Modes(b, at, amplitude * 0.7, (240, 1, 0.05), (510, 0.6, 0.03), (900, 0.35, 0.02));
    }
}
