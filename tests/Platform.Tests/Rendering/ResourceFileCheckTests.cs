/*
 * Feeds intact, damaged and random files to the WAV reader and the picture decoder, and checks
 * that bad input comes back as null with a reason in words. Sound cases start from a small WAV
 * built by Wav, or from a shipped sound, and are edited at fixed header offsets. Picture cases
 * edit the shipped logo or write bytes of their own into a temporary folder, because the decoder
 * takes a path.
 */
using System.Buffers.Binary;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Rendering;

/// <summary>Sound and picture files read in managed code before any of their contents reach the native device.</summary>
public sealed class ResourceFileCheckTests : IDisposable
{
    private readonly TempFolder _folder = new("tumbra-resource-files");

    public void Dispose() => _folder.Dispose();

    private static string Resources => DataFolders.ResolveResourcesPath();

    /// <summary>
    /// Gives file names, not full paths, so the test joins them to the folder again. Order fixes
    /// the sequence of cases, which directory enumeration does not promise.
    /// </summary>
    public static TheoryData<string> ShippedSounds()
    {
        var sounds = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Resources, "Sounds"), "*.wav").Order())
        {
            sounds.Add(Path.GetFileName(file));
        }

        return sounds;
    }

    [Theory]
    [MemberData(nameof(ShippedSounds))]
    public void Every_shipped_sound_reads_as_whole_frames_of_its_format(string sound)
    {
        var data = File.ReadAllBytes(Path.Combine(Resources, "Sounds", sound));

        var wave = WaveFile.Read(data, out var problem);

        // The reader's own reason becomes the failure message.
        Assert.True(wave != null, problem);
        Assert.Equal((1, 22050, 16), (wave!.Channels, wave.SampleRate, wave.SampleBits));
        // Two readers must agree on the duration: frames divided by the rate gives seconds, so
        // 11025 frames would be 0.5.
        Assert.Equal(AudioClip.FromFile(Path.Combine(Resources, "Sounds", sound)).Length, wave.Frames / 22050f, 3);
    }

    /// <summary>
    /// Each value selects one edit in the switch of the test below; a new value needs both a case
    /// there and a row with the expected words.
    /// </summary>
    public enum SoundDamage
    {
        CutInItsData,
        CutInItsHeader,
        Empty,
        NotASound,
        DataBeforeFormat,
        CompressedSamples,
        NoChannels,
        TwelveBits,
        NoSampleRate,
        FrameSizeWrong,
        HalfAFrame,
        ChunkSizeHuge,
        NoDataChunk,
        NoSamples,
    }

    [Theory]
    [InlineData(SoundDamage.CutInItsData, "cut short: its 'data' chunk runs past the end of the file")]
    [InlineData(SoundDamage.CutInItsHeader, "cut short: its 'fmt ' chunk runs past the end of the file")]
    [InlineData(SoundDamage.Empty, "not a WAV file")]
    [InlineData(SoundDamage.NotASound, "not a WAV file")]
    [InlineData(SoundDamage.DataBeforeFormat, "data comes before any format chunk")]
    [InlineData(SoundDamage.CompressedSamples, "not played (format 2)")]
    [InlineData(SoundDamage.NoChannels, "has 0 channels")]
    [InlineData(SoundDamage.TwelveBits, "12 bits")]
    [InlineData(SoundDamage.NoSampleRate, "sample rate (0)")]
    [InlineData(SoundDamage.FrameSizeWrong, "frame size does not match")]
    [InlineData(SoundDamage.HalfAFrame, "does not end on a whole frame")]
    [InlineData(SoundDamage.ChunkSizeHuge, "runs past the end of the file")]
    [InlineData(SoundDamage.NoDataChunk, "has no data chunk")]
    [InlineData(SoundDamage.NoSamples, "holds no samples")]
    public void A_cut_or_damaged_sound_is_refused_with_the_reason_in_words(SoundDamage damage, string reason)
    {
        // 400 mono 16-bit frames make 800 sample bytes after a 44-byte header, 844 in all. The
        // offsets used below rely on that layout.
        var data = Wav(1, 22050, 16, 400);
        switch (damage)
        {
            case SoundDamage.CutInItsData:
                // 744 bytes remain, while the data chunk still announces 800 from offset 44.
                data = data[..(data.Length - 100)];
                break;
            case SoundDamage.CutInItsHeader:
                // The format chunk's body covers bytes 20 to 35, so a cut at 30 falls inside it.
                data = data[..30];
                break;
            case SoundDamage.Empty:
                data = [];
                break;
            case SoundDamage.NotASound:
                data = "ID3 but not really"u8.ToArray();
                break;
            case SoundDamage.DataBeforeFormat:
                // Keeps the 12-byte file header, then puts the data chunk ahead of the 24-byte
                // format chunk.
                data = [.. data[..12], .. data[36..], .. data[12..36]];
                break;
            case SoundDamage.CompressedSamples:
                // Offset 20 holds the format tag, where 1 means plain PCM.
                PutU16(data, 20, 2);
                break;
            case SoundDamage.NoChannels:
                PutU16(data, 22, 0);
                break;
            case SoundDamage.TwelveBits:
                PutU16(data, 34, 12);
                break;
            case SoundDamage.NoSampleRate:
                BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(24), 0);
                break;
            case SoundDamage.FrameSizeWrong:
                // One channel of 16 bits makes a 2-byte frame, so 3 contradicts the other fields.
                PutU16(data, 32, 3);
                break;
            case SoundDamage.HalfAFrame:
                data = Wav(2, 22050, 16, 400);
                // A stereo 16-bit frame takes 4 bytes, and 398 is 99 frames and 2 bytes over. The
                // file really holds 1600 sample bytes, so the size does not also run past the end.
                BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(40), 398);
                break;
            case SoundDamage.ChunkSizeHuge:
                // A size this close to the 32-bit limit is negative as an int, and wraps round if
                // an offset is added in 32 bits. It must still be seen as running past the end.
                BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(16), 0xFFFFFFF0);
                break;
            case SoundDamage.NoDataChunk:
                // Chunk names are case-sensitive, so 'Data' is an unknown chunk to step over and
                // no data chunk is left.
                data[36] = (byte)'D';
                break;
            case SoundDamage.NoSamples:
                data = Wav(1, 22050, 16, 0);
                break;
        }

        Assert.Null(WaveFile.Read(data, out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Deep_samples_reach_the_device_as_float_and_chunks_it_does_not_know_are_stepped_over()
    {
        // Six stereo frames of 24 bits take 36 bytes, starting at offset 44; the next three lines
        // set the first left sample, low byte first.
        var data = Wav(2, 48000, 24, 6);
        data[44] = 0x00;
        data[45] = 0x00;
        data[46] = 0x80; // the lowest 24-bit value
        // The inserted chunk has an odd size of 3, so a padding byte follows its contents. A
        // reader that forgets the padding would look for the data chunk one byte too early.
        byte[] withList = [.. data[..36], .. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0, .. data[36..]];
        // The file header's size counts everything after its first 8 bytes, so it must grow with
        // the inserted chunk.
        BinaryPrimitives.WriteUInt32LittleEndian(withList.AsSpan(4), (uint)(withList.Length - 8));

        var wave = WaveFile.Read(withList, out var problem);

        Assert.True(wave != null, problem);
        Assert.Equal((2, 48000, 32, 6), (wave!.Channels, wave.SampleRate, wave.SampleBits, wave.Frames));
        // The lowest value, -8388608, divided by 8388608 is exactly -1, so no tolerance is needed.
        Assert.Equal(-1f, BinaryPrimitives.ReadSingleLittleEndian(wave.Samples));
    }

    [Fact]
    public void Cut_and_mangled_copies_of_a_shipped_sound_are_answered_without_a_fault_and_every_cut_one_is_refused()
    {
        var original = File.ReadAllBytes(Path.Combine(Resources, "Sounds", "ui_tap.wav"));
        // The fixed seed repeats the same copies on every run, so a failure can be reproduced.
        var random = new Random(20261230);
        for (var i = 0; i < 2000; i++)
        {
            var data = (byte[])original.Clone();
            // Even rounds cut the file and odd rounds overwrite bytes near its start.
            var cut = i % 2 == 0;
            if (cut)
            {
                // The upper bound is exclusive, so at least one byte is always missing; a length
                // of 0 is possible.
                data = data[..random.Next(0, data.Length)];
            }
            else
            {
                for (var k = random.Next(1, 8); k > 0; k--)
                {
                    // A new byte may equal the old one or land where it does no harm, so a mangled
                    // copy may still be read. Only the cut copies must be refused.
                    data[random.Next(Math.Min(64, data.Length))] = (byte)random.Next(256);
                }
            }

            var wave = WaveFile.Read(data, out var problem);
            Assert.True(wave != null || problem.Length > 0);
            Assert.False(cut && wave != null, "a copy cut at " + data.Length + " of " + original.Length + " bytes passed");
            if (wave != null)
            {
                // Whatever is accepted must hold whole frames.
                Assert.Equal(0, wave.Samples.Length % (wave.Channels * (wave.SampleBits / 8)));
            }
        }
    }

    public enum PictureDamage
    {
        Missing,
        CutInHalf,
        CutInItsHeader,
        PixelsMangled,
        NotAPicture,
        JpegOfAGigapixel,
        PngOfAGigapixel,
    }

    [Theory]
    [InlineData(PictureDamage.Missing, "the file is missing")]
    [InlineData(PictureDamage.CutInHalf, "the file is damaged")]
    [InlineData(PictureDamage.CutInItsHeader, "not a PNG or JPEG picture")]
    [InlineData(PictureDamage.PixelsMangled, "the file is damaged")]
    [InlineData(PictureDamage.NotAPicture, "not a PNG or JPEG picture")]
    [InlineData(PictureDamage.JpegOfAGigapixel, "is too large")]
    [InlineData(PictureDamage.PngOfAGigapixel, "the file is damaged")]
    public void A_cut_or_damaged_picture_is_refused_in_words_before_any_pixel_is_drawn(PictureDamage damage, string reason)
    {
        var logo = File.ReadAllBytes(Path.Combine(Resources, "GDPRAssets", "logo.png"));
        var file = _folder.File("picture.png");
        switch (damage)
        {
            // Nothing is written, and the folder is new for this test, so the path leads to no
            // file.
            case PictureDamage.Missing:
                break;
            case PictureDamage.CutInHalf:
                File.WriteAllBytes(file, logo[..(logo.Length / 2)]);
                break;
            case PictureDamage.CutInItsHeader:
                // Twenty bytes hold the PNG signature, the start of the header chunk and the
                // width, but not the height.
                File.WriteAllBytes(file, logo[..20]);
                break;
            case PictureDamage.PixelsMangled:
                var mangled = (byte[])logo.Clone();
                // Starting at 60 and stopping 20 bytes early leaves the signature, the 33 bytes up
                // to the end of the header chunk, and the closing chunk intact, so the damage lies
                // between them.
                for (var i = 60; i < mangled.Length - 20; i += 7)
                {
                    mangled[i] ^= 0x5A;
                }

                File.WriteAllBytes(file, mangled);
                break;
            case PictureDamage.NotAPicture:
                File.WriteAllText(file, "<html>404</html>");
                break;
            case PictureDamage.JpegOfAGigapixel:
                // A JPEG start and a frame header announcing 65535 by 65535 pixels, with no
                // picture data behind it, so the refusal has to come from the announced size.
                File.WriteAllBytes(file, [0xFF, 0xD8, 0xFF, 0xC0, 0, 17, 8, 0xFF, 0xFF, 0xFF, 0xFF, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
                break;
            case PictureDamage.PngOfAGigapixel:
                var huge = (byte[])logo.Clone();
                // PNG keeps width and height as big-endian numbers at 16 and 20. The header
                // chunk's checksum is left as it was, and the expected answer is damage, not size.
                BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000);
                BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 100_000);
                File.WriteAllBytes(file, huge);
                break;
        }

        Assert.Null(ImageFileInfo.Decode(file, out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
        // The untouched logo must still decode, which ties the refusal above to the edit.
        Assert.NotNull(ImageFileInfo.Decode(Path.Combine(Resources, "GDPRAssets", "logo.png"), out _));
    }

    /// <summary>A WAV file of silence in the given shape.</summary>
    private static byte[] Wav(int channels, int rate, int bits, int frames)
    {
        // Bytes in one frame across all channels: 2 channels of 24 bits give 6.
        var align = channels * bits / 8;
        var size = frames * align;
        var data = new byte[44 + size];
        "RIFF"u8.CopyTo(data);
        // The whole length, 44 + size, less the first 8 bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(4), (uint)(36 + size));
        "WAVEfmt "u8.CopyTo(data.AsSpan(8));
        // The PCM format body is 16 bytes long, which puts the data chunk at 36 and the samples at
        // 44. The samples stay zero.
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(16), 16);
        PutU16(data, 20, 1);
        PutU16(data, 22, channels);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(24), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(28), (uint)(rate * align));
        PutU16(data, 32, align);
        PutU16(data, 34, bits);
        "data"u8.CopyTo(data.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(40), (uint)size);
        return data;
    }

    /// <summary>
    /// Writes the low 16 bits of the value, low byte first, as WAV headers need.
    /// </summary>
    private static void PutU16(byte[] data, int at, int value) => BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(at), (ushort)value);
}
