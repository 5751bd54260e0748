namespace Tumbra.ContentGen.Sounds;

/// <summary>A mono clip being mixed: voices are added at a time, then the whole is levelled and written out.</summary>
public sealed class ClipBuffer
{
    public const int SampleRate = 22050;

    private readonly double[] _samples;

    /// <param name="seconds">Length of the clip.</param>
    /// <param name="loop">When true, a voice that rings past the end carries on from the start, so the clip loops
    /// without a seam.</param>
    public ClipBuffer(double seconds, bool loop = false)
    {
        _samples = new double[(int)Math.Round(seconds * SampleRate)];
        IsLoop = loop;
    }

    public bool IsLoop { get; }

    public int Length => _samples.Length;

    public double Seconds => (double)_samples.Length / SampleRate;

    /// <summary>Adds <paramref name="voice"/> starting <paramref name="at"/> seconds in, scaled by <paramref name="gain"/>.</summary>
    /// <remarks>The voice's last few milliseconds are faded out: a voice cut off while it still rings would click.</remarks>
    public void Mix(double at, double[] voice, double gain = 1.0)
    {
        var start = (int)Math.Round(at * SampleRate);
        var tail = Math.Min(voice.Length, SampleRate * 5 / 1000);
        for (var i = 0; i < voice.Length; i++)
        {
            var index = start + i;
            if (IsLoop)
            {
                index %= _samples.Length;
            }
            else if (index >= _samples.Length)
            {
                break;
            }

            var fromEnd = voice.Length - i;
            var fade = fromEnd <= tail ? (double)(fromEnd - 1) / tail : 1.0;
            _samples[index] += voice[i] * gain * fade;
        }
    }

    /// <summary>
    /// Scales the clip so its loudest sample is <paramref name="peak"/> of full scale and, unless it loops, fades the
    /// last few milliseconds so it never ends on a click; returns 16-bit samples.
    /// </summary>
    public short[] ToPcm16(double peak)
    {
        var signal = WithoutOffset();
        var max = 0.0;
        foreach (var s in signal)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        var scale = max > 0 ? peak / max : 0;
        var fade = IsLoop ? 0 : Math.Min(_samples.Length, SampleRate * 8 / 1000);
        var pcm = new short[_samples.Length];
        for (var i = 0; i < _samples.Length; i++)
        {
            var value = signal[i] * scale;
            var fromEnd = _samples.Length - i;
            if (fromEnd <= fade)
            {
                value *= (double)(fromEnd - 1) / fade;
            }

            pcm[i] = (short)Math.Clamp(Math.Round(value * short.MaxValue), short.MinValue, short.MaxValue);
        }

        return pcm;
    }

    /// <summary>
    /// The mix through a gentle high-pass (a DC blocker near 20 Hz), so no clip carries a constant offset that would
    /// click when it starts. A loop runs through the filter twice and keeps the second pass, which is what the
    /// filter gives in steady repetition, so the seam stays clean.
    /// </summary>
    private double[] WithoutOffset()
    {
        const double pole = 0.995;
        var output = new double[_samples.Length];
        double previousIn = 0, previousOut = 0;
        for (var pass = IsLoop ? 0 : 1; pass < 2; pass++)
        {
            for (var i = 0; i < _samples.Length; i++)
            {
                var value = _samples[i] - previousIn + (pole * previousOut);
                previousIn = _samples[i];
                previousOut = value;
                output[i] = value;
            }
        }

        return output;
    }
}
