using System.Buffers.Binary;

namespace Tumbra.Engine;

/// <summary>The samples of a PCM or float WAV file, read and checked here so that no native decoder parses the file.</summary>
/// <remarks>
/// Every chunk must lie inside the file, the format chunk must come before the data and describe plain PCM (8, 16,
/// 24 or 32 bits) or 32-bit float with one to eight channels, and the data must be whole frames. 24-bit and 32-bit
/// integer samples are handed on as 32-bit float, which is what the device takes besides 8 and 16 bits.
/// </remarks>
internal sealed class WaveFile
{
    /// <summary>Largest sound file read: the shipped soundtrack is under half a megabyte.</summary>
    public const int MaxFileBytes = 256 * 1024 * 1024;

    private const int PcmFormat = 1;
    private const int FloatFormat = 3;
    private const int ExtensibleFormat = 0xFFFE;

    private WaveFile(int channels, int sampleRate, int sampleBits, byte[] samples)
    {
        Channels = channels;
        SampleRate = sampleRate;
        SampleBits = sampleBits;
        Samples = samples;
    }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>8 (unsigned), 16 (signed) or 32 (float), as <see cref="Samples"/> holds them.</summary>
    public int SampleBits { get; }

    /// <summary>The interleaved samples, little-endian.</summary>
    public byte[] Samples { get; }

    public int Frames => Samples.Length / (Channels * (SampleBits / 8));

    /// <summary>Whether the bytes start as a WAV file does.</summary>
    public static bool Looks(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>The file's samples; none, with the reason in words, when it is not a whole WAV file of a kind that plays.</summary>
    public static WaveFile? Read(ReadOnlySpan<byte> data, out string problem)
    {
        problem = string.Empty;
        if (!Looks(data))
        {
            problem = "it is not a WAV file";
            return null;
        }

        int format = 0, channels = 0, rate = 0, bits = 0, align = 0;
        var described = false;
        var at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            var body = at + 8;
            if (size > (uint)(data.Length - body))
            {
                problem = "it is cut short: its '" + Text(id) + "' chunk runs past the end of the file";
                return null;
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    problem = "its format chunk is too short";
                    return null;
                }

                described = true;
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 4, 4)));
                align = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                if (format == ExtensibleFormat && size >= 40)
                {
                    // The real format is the first two bytes of the sub-format's GUID.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!described)
                {
                    problem = "its data comes before any format chunk";
                    return null;
                }

                if (Unplayable(format, channels, rate, bits, align) is { } why)
                {
                    problem = why;
                    return null;
                }

                var samples = data.Slice(body, (int)size);
                if (samples.Length == 0)
                {
                    problem = "it holds no samples";
                    return null;
                }

                if (samples.Length % align != 0)
                {
                    problem = "its data does not end on a whole frame";
                    return null;
                }

                return new WaveFile(channels, rate, bits switch { 8 => 8, 16 => 16, _ => 32 }, Convert(samples, format, bits));
            }

            at = body + (int)size + (int)(size & 1);
        }

        problem = "it has no data chunk";
        return null;
    }

    private static string? Unplayable(int format, int channels, int rate, int bits, int align)
    {
        if (format is not (PcmFormat or FloatFormat))
        {
            return "its samples are of a kind that is not played (format " + format + ")";
        }

        if (format == PcmFormat ? bits is not (8 or 16 or 24 or 32) : bits != 32)
        {
            return "its samples have " + bits + " bits, which is not played";
        }

        if (channels is < 1 or > 8)
        {
            return "it has " + channels + " channels";
        }

        if (rate is < 1000 or > 384000)
        {
            return "its sample rate (" + rate + ") is outside 1000 to 384000";
        }

        return align == channels * (bits / 8) ? null : "its frame size does not match its channels and bits";
    }

    private static byte[] Convert(ReadOnlySpan<byte> samples, int format, int bits)
    {
        if (format == FloatFormat || bits is 8 or 16)
        {
            return samples.ToArray();
        }

        var count = samples.Length / (bits / 8);
        var output = new byte[count * 4];
        for (var i = 0; i < count; i++)
        {
            float value = bits == 24
                ? ((samples[(3 * i) + 2] << 24) | (samples[(3 * i) + 1] << 16) | (samples[3 * i] << 8)) / 2147483648f
                : BinaryPrimitives.ReadInt32LittleEndian(samples.Slice(4 * i, 4)) / 2147483648f;
            BinaryPrimitives.WriteSingleLittleEndian(output.AsSpan(4 * i, 4), value);
        }

        return output;
    }

    private static string Text(ReadOnlySpan<byte> id)
    {
        Span<char> text = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            text[i] = id[i] is >= (byte)' ' and <= (byte)'~' ? (char)id[i] : '?';
        }

        return new string(text);
    }
}
