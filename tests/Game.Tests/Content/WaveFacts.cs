/*
 * Reads just enough of a WAV file to judge a clip: format, length and loudest sample. Read checks
 * the RIFF header, walks the chunks, remembers the format chunk and returns at the first data
 * chunk; damaged, compressed or non-16-bit input gives null instead of an exception.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tumbra.Game.Tests.Content;

/// <summary>What a WAV file says about itself, read chunk by chunk; null from <see cref="Read"/> when it is no PCM WAV.</summary>
internal sealed record WaveFacts(int Channels, int SampleRate, int BitsPerSample, int FrameCount, int Peak)
{
    public double Seconds => (double)FrameCount / SampleRate;

    public static WaveFacts? Read(byte[] bytes)
    {
        var span = bytes.AsSpan();
        // The size field leaves out its own 8-byte preamble: a 144-byte file must state 136.
        if (span.Length < 12 || Encoding.ASCII.GetString(span[..4]) != "RIFF" || Encoding.ASCII.GetString(span[8..12]) != "WAVE"
            || BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != span.Length - 8)
        {
            return null;
        }

        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        for (var at = 12; at + 8 <= span.Length;)
        {
            var id = Encoding.ASCII.GetString(span[at..(at + 4)]);
            var size = BinaryPrimitives.ReadInt32LittleEndian(span[(at + 4)..]);
            var body = at + 8;
            if (size < 0 || body + size > span.Length)
            {
                return null;
            }

            if (id == "fmt " && size >= 16)
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(span[body..]) != 1)
                {
                    return null;
                }

                channels = BinaryPrimitives.ReadInt16LittleEndian(span[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(span[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadInt16LittleEndian(span[(body + 12)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(span[(body + 14)..]);
            }
            else if (id == "data")
            {
                // Channels is still 0 if no format chunk came first, so data ahead of its format
                // is refused too.
                if (channels <= 0 || rate <= 0 || bits != 16 || blockAlign != channels * 2 || size % blockAlign != 0)
                {
                    return null;
                }

                var peak = 0;
                for (var i = 0; i < size; i += 2)
                {
                    // Widening to int first matters: Math.Abs throws for the short value -32768,
                    // but gives 32768 for the int.
                    peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(span[(body + i)..])));
                }

                // For 16-bit mono, 44100 bytes are 22050 frames, one second at a rate of 22050.
                return new WaveFacts(channels, rate, bits, size / blockAlign, peak);
            }

            // Chunks are padded to even length: a size of 5 moves on by 8 + 5 + 1 = 14 bytes.
            at = body + size + (size & 1);
        }

        return null;
    }
}
