/*
 * Renders three tunes by adding notes and drum hits into one buffer each, at multiples of a fixed
 * step. Pitches come from tables of MIDI note numbers, turned into hertz by Midi. The buffers run
 * a little past the last step so that the closing notes can ring. Amplitudes here set only the
 * balance between parts, because SoundBank.Render passes the result to Dsp.Finish, which sets the
 * final level. Where a tune uses noise, one seeded source is shared and drawn from in call order,
 * so reordering those calls changes the samples.
 */
using static Upright.Tools.SoundBank.Dsp;

namespace Upright.Tools.SoundBank;

/// <summary>The three short tunes the loudspeakers play: each two or four bars that can repeat.</summary>
internal static class SongRecipes
{
    /// <summary>
    /// Must be tested before a table entry reaches Midi, which would turn 0 into a tone of about 8
    /// Hz.
    /// </summary>
    private const int Rest = 0;

    /// <summary>A cheerful plucked tune in D major, 128 beats a minute, with a light beat under it.</summary>
    public static double[] SunnyPop()
    {
        var noise = new Noise(201);
        // An eighth lasts 0.234 s, so the sixteen steps take 3.75 s and the buffer 4.1 s.
        double eighth = 60.0 / 128 / 2;
        var b = Buffer(16 * eighth + 0.35);

        int[] lead = [81, 78, 81, 83, 81, Rest, 78, 76, 78, 76, 74, 76, 78, Rest, Rest, 74];
        for (int i = 0; i < lead.Length; i++)
        {
            if (lead[i] == Rest)
                continue;
            // A note rings on through the first rest after it: the 81 at index 4 gets two eighths
            // plus 0.15 s, about 0.62 s. The bounds test covers the last note, which has no
            // successor.
            double hold = i + 1 < lead.Length && lead[i + 1] == Rest ? 2 : 1;
            Pluck(b, i * eighth, eighth * hold + 0.15, Midi(lead[i]), 0.55, noise, damping: 0.995, brightness: 0.75);
        }

        // I – vi – IV – V, a chord for each half bar.
        int[][] chords = [[62, 66, 69], [59, 62, 66], [55, 59, 62], [57, 61, 64]];
        int[] roots = [50, 47, 43, 45];
        for (int half = 0; half < 4; half++)
        {
            double at = half * 4 * eighth;
            for (int beat = 0; beat < 2; beat++)
                Tone(b, at + beat * 2 * eighth, 2 * eighth, Midi(roots[half]), Adsr(0.005, 0.15, 0.6, 0.05, 2 * eighth), 0.5, Waveform.Triangle);
            // Chords fall on eighths 1 and 3 of the half bar, between the bass notes on 0 and 2.
            for (int off = 1; off < 4; off += 2)
            {
                foreach (var n in chords[half])
                    Tone(b, at + off * eighth, eighth * 0.8, Midi(n), Adsr(0.004, 0.06, 0.3, 0.03, eighth * 0.8), 0.09, Waveform.Triangle);
            }
        }

        for (int beat = 0; beat < 8; beat++)
        {
            double at = beat * 2 * eighth;
            if (beat % 2 == 0)
                Kick(b, at, 0.55);
            else
                Clap(b, at, 0.3, noise);
            Hat(b, at + eighth, 0.12, noise);
        }
        return b;
    }

    /// <summary>A little music-box waltz in A minor: four bars of three.</summary>
    public static double[] MusicBoxWaltz()
    {
        double beat = 0.3;
        // Twelve beats take 3.6 s. Tines last longer than the 0.9 s left over, but Tone stops at
        // the buffer's end; the last one, struck at 3.3 s, has by then decayed to about 3%.
        var b = Buffer(12 * beat + 0.9);
        int[] melody = [76, 81, 84, 83, 81, 77, 79, 76, 72, 71, 74, 79];
        for (int i = 0; i < melody.Length; i++)
            Tine(b, i * beat, Midi(melody[i]), 0.5);

        int[] roots = [57, 53, 48, 55];
        int[][] chords = [[60, 64], [57, 60], [64, 67], [59, 62]];
        for (int bar = 0; bar < 4; bar++)
        {
            double at = bar * 3 * beat;
            Tine(b, at, Midi(roots[bar]), 0.4);
            for (int k = 1; k < 3; k++)
            {
                foreach (var n in chords[bar])
                    Tine(b, at + k * beat, Midi(n), 0.16);
            }
        }
        return b;
    }

    /// <summary>Bouncy chip-style arpeggios over G – Em – C – D at 150 beats a minute.</summary>
    public static double[] ChipBounce()
    {
        var noise = new Noise(203);
        double sixteenth = 60.0 / 150 / 4;
        var b = Buffer(32 * sixteenth + 0.15);
        int[][] chords = [[67, 71, 74], [64, 67, 71], [60, 64, 67], [62, 66, 69]];
        int[] pattern = [0, 1, 2, 3, 2, 1, 0, 1];
        // The lead gets its own buffer, as long as b, so that the low-pass below dulls the square
        // wave without touching bass or drums.
        var lead = Buffer(b.Length / (double)Rate);
        for (int c = 0; c < 4; c++)
        {
            var chord = chords[c];
            for (int s = 0; s < 8; s++)
            {
                int step = pattern[s];
                // Step 3 has no entry in a three-note chord, so it stands for the lowest note an
                // octave up: 67 gives 79 in the first chord.
                int note = step == 3 ? chord[0] + 12 : chord[step];
                double at = (c * 8 + s) * sixteenth;
                Tone(lead, at, sixteenth * 0.95, Midi(note), Adsr(0.002, 0.03, 0.55, 0.015, sixteenth * 0.95), 0.3, Waveform.Square);
            }
            int root = chord[0] - 24;
            for (int e = 0; e < 4; e++)
            {
                double at = (c * 8 + e * 2) * sixteenth;
                // The bass alternates between two octaves, 43 and 55 under the first chord.
                int n = e % 2 == 0 ? root : root + 12;
                Tone(b, at, 2 * sixteenth * 0.9, Midi(n), Adsr(0.003, 0.05, 0.7, 0.02, 2 * sixteenth * 0.9), 0.45, Waveform.Triangle);
            }
        }
        Mix(b, LowPass(lead, 3500));
        for (int beat = 0; beat < 8; beat++)
        {
            double at = beat * 4 * sixteenth;
            Kick(b, at, beat % 2 == 0 ? 0.5 : 0.35);
            Hat(b, at + 2 * sixteenth, 0.1, noise);
        }
        return b;
    }

    /// <summary>One music-box tine: a clear tone with a bright, quickly fading top.</summary>
    private static void Tine(double[] b, double at, double f, double amplitude)
    {
        Tone(b, at, 2.4, f, Perc(0.001, 0.35), amplitude);
        Tone(b, at, 0.4, f * 4.0, Perc(0.0005, 0.04), amplitude * 0.18);
        // A partial at or above half the sample rate would alias to a wrong pitch, so it is left
        // out. The highest note used here, 84, puts it near 6.6 kHz, well inside the limit.
        if (f * 6.3 < Rate / 2.0)
            Tone(b, at, 0.2, f * 6.3, Perc(0.0005, 0.015), amplitude * 0.1);
    }

    /// <summary>
    /// The pitch drops from 130 to 45 Hz in 70 ms, passing about 76 Hz halfway, and stays there
    /// while the level dies away.
    /// </summary>
    private static void Kick(double[] b, double at, double amplitude) =>
        Tone(b, at, 0.45, Glide(130, 45, 0.07), Perc(0.002, 0.07), amplitude);

    private static void Clap(double[] b, double at, double amplitude, Noise noise)
    {
        // Three bursts 8 ms apart: the first two fade almost at once, and only the last has the
        // longer decay that forms the tail.
        for (int k = 0; k < 3; k++)
            FilteredNoise(b, at + k * 0.008, 0.12, Constant(1400), 0.9, Perc(0.0005, k == 2 ? 0.03 : 0.004), amplitude, noise);
    }

    private static void Hat(double[] b, double at, double amplitude, Noise noise)
    {
        // Rendered apart so that the high-pass acts on this noise alone and not on what b already
        // holds.
        var part = Buffer(0.09);
        WhiteNoise(part, 0, 0.09, Perc(0.0005, 0.012), 1, noise);
        Mix(b, HighPass(part, 7000), at, amplitude);
    }
}
