using System.Globalization;

namespace Tumbra.ContentGen.Sounds;

/// <summary>The instruments the clips are made of: tones, bells, plucked strings, mallets, noise and drums.</summary>
public static class Voices
{
    private const double Rate = ClipBuffer.SampleRate;

    /// <summary>Frequency of a note name such as "A4" (440 Hz), "F#5" or "Bb3".</summary>
    public static double Note(string name)
    {
        var semitone = name[0] switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new ArgumentException("not a note: " + name, nameof(name)),
        };
        var rest = name[1..];
        if (rest.StartsWith('#'))
        {
            semitone++;
            rest = rest[1..];
        }
        else if (rest.StartsWith('b'))
        {
            semitone--;
            rest = rest[1..];
        }

        var octave = int.Parse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture);
        var midi = ((octave + 1) * 12) + semitone;
        return 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    }

    /// <summary>
    /// A tone gliding from <paramref name="from"/> to <paramref name="to"/> Hz (evenly in pitch), rising over
    /// <paramref name="attack"/> seconds and then dying away with time constant <paramref name="decay"/>.
    /// </summary>
    public static double[] Tone(double seconds, double from, double to, Waveform shape, double attack, double decay,
        double vibratoHz = 0, double vibratoDepth = 0)
    {
        var samples = new double[(int)(seconds * Rate)];
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / Rate;
            var freq = from * Math.Pow(to / from, t / seconds);
            if (vibratoHz > 0)
            {
                freq *= 1 + (vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t));
            }

            phase += freq / Rate;
            phase -= Math.Floor(phase);
            samples[i] = Wave(shape, phase) * Percussive(t, attack, decay);
        }

        return samples;
    }

    /// <summary>A held tone (two slightly detuned triangles) that swells in and fades out: the pad under the music.</summary>
    public static double[] Pad(double freq, double seconds, double attack, double release)
    {
        var samples = new double[(int)(seconds * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / Rate;
            var env = Math.Min(1, t / attack) * Math.Min(1, (seconds - t) / release);
            var a = Wave(Waveform.Triangle, (freq * 0.998 * t) % 1.0);
            var b = Wave(Waveform.Triangle, (freq * 1.002 * t) % 1.0);
            samples[i] = (a + b) * 0.5 * env;
        }

        return samples;
    }

    /// <summary>A struck bell: inharmonic partials, the high ones dying first.</summary>
    public static double[] Bell(double freq, double seconds, double decay)
    {
        double[] ratios = [1.0, 2.0, 2.76, 5.4, 8.93];
        double[] levels = [1.0, 0.45, 0.35, 0.12, 0.05];
        double[] lives = [1.0, 0.7, 0.45, 0.25, 0.15];
        var samples = new double[(int)(seconds * Rate)];
        for (var p = 0; p < ratios.Length; p++)
        {
            var f = freq * ratios[p];
            if (f >= Rate / 2.2)
            {
                continue;
            }

            for (var i = 0; i < samples.Length; i++)
            {
                var t = i / Rate;
                samples[i] += levels[p] * Math.Sin(2 * Math.PI * f * t) * Percussive(t, 0.002, decay * lives[p]);
            }
        }

        return samples;
    }

    /// <summary>A mallet on a wooden bar: a sine with a quickly fading fourth harmonic.</summary>
    public static double[] Mallet(double freq, double seconds, double decay)
    {
        var samples = new double[(int)(seconds * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / Rate;
            var body = Math.Sin(2 * Math.PI * freq * t) * Percussive(t, 0.002, decay);
            var strike = freq * 4 < Rate / 2.2 ? 0.35 * Math.Sin(2 * Math.PI * freq * 4 * t) * Percussive(t, 0.001, decay * 0.15) : 0;
            samples[i] = body + strike;
        }

        return samples;
    }

    /// <summary>A plucked string (Karplus-Strong): a burst of soft noise circulating through a damped delay line.</summary>
    public static double[] Pluck(double freq, double seconds, SeededRandom random, double damping = 0.996)
    {
        var period = Math.Max(2, (int)Math.Round(Rate / freq));
        var line = new double[period];
        var previous = 0.0;
        for (var i = 0; i < period; i++)
        {
            // Low-passed noise gives a rounder attack than raw noise.
            previous = (previous * 0.5) + ((random.NextDouble() * 2) - 1) * 0.5;
            line[i] = previous;
        }

        // The averaging loop keeps any offset of the burst for as long as the string rings: take it out.
        var mean = line.Average();
        for (var i = 0; i < period; i++)
        {
            line[i] -= mean;
        }

        var samples = new double[(int)(seconds * Rate)];
        var index = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var next = (index + 1) % period;
            var value = line[index];
            line[index] = (value + line[next]) * 0.5 * damping;
            samples[i] = value * Math.Min(1, i / (Rate * 0.002));
            index = next;
        }

        return samples;
    }

    /// <summary>Noise through a low-pass at <paramref name="cutoffHz"/>, with the part below <paramref name="highPassHz"/>
    /// taken out when that is given: from a thud to a hiss.</summary>
    public static double[] Noise(double seconds, SeededRandom random, double cutoffHz, double attack, double decay, double highPassHz = 0)
    {
        var samples = new double[(int)(seconds * Rate)];
        var low = OnePole(cutoffHz);
        var high = highPassHz > 0 ? OnePole(highPassHz) : 0;
        double lowState = 0, highState = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / Rate;
            var white = (random.NextDouble() * 2) - 1;
            lowState += low * (white - lowState);
            var value = lowState;
            if (highPassHz > 0)
            {
                highState += high * (value - highState);
                value -= highState;
            }

            samples[i] = value * Percussive(t, attack, decay);
        }

        return samples;
    }

    /// <summary>A soft bass drum: a sine falling from 120 to 45 Hz.</summary>
    public static double[] Kick() => Tone(0.22, 120, 45, Waveform.Sine, 0.002, 0.07);

    /// <summary>Rises linearly over <paramref name="attack"/>, then falls with time constant <paramref name="decay"/>.</summary>
    public static double Percussive(double t, double attack, double decay) =>
        t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    private static double Wave(Waveform shape, double phase)
    {
        var angle = 2 * Math.PI * phase;
        return shape switch
        {
            Waveform.Sine => Math.Sin(angle),
            Waveform.Triangle => 1 - (4 * Math.Abs(phase - 0.5)),
            Waveform.SoftSquare => (Math.Sin(angle) + (Math.Sin(3 * angle) / 3) + (Math.Sin(5 * angle) / 5) + (Math.Sin(7 * angle) / 7)) * 0.9,
            Waveform.Bright => (Math.Sin(angle) + (0.4 * Math.Sin(2 * angle)) + (0.2 * Math.Sin(3 * angle))) * 0.75,
            _ => 0,
        };
    }

    private static double OnePole(double cutoffHz) => 1 - Math.Exp(-2 * Math.PI * cutoffHz / Rate);
}
