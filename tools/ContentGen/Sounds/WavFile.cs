/*
 * Builds the whole file in one array, a fixed header followed by the samples, with each number
 * written little-endian on any machine, so equal samples and rate give equal bytes.
 */
using System.Buffers.Binary;

namespace Tumbra.ContentGen.Sounds;

/// <summary>Writes 16-bit mono PCM as a canonical WAV file (RIFF, "fmt " of 16 bytes, "data").</summary>
public static class WavFile
{
    public static byte[] Encode(short[] samples, int sampleRate)
    {
        // 12 bytes of RIFF header, 24 of "fmt " chunk and 8 of "data" header.
        const int headerSize = 44;
        var dataSize = samples.Length * 2;
        var bytes = new byte[headerSize + dataSize];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // Counts what follows this field, so the first 8 bytes are left out: 44 - 8 = 36.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        // Bytes per second: 22050 samples of 2 bytes give 44100.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (var i = 0; i < samples.Length; i++)
        {
            // Sample 1 lands at byte 46.
            BinaryPrimitives.WriteInt16LittleEndian(span[(headerSize + (i * 2))..], samples[i]);
        }

        return bytes;
    }
}
