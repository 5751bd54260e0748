using System.Buffers.Binary;

namespace Tumbra.Engine;

/// <summary>A sound loaded from resources (WAV, OGG or MP3), played by <see cref="AudioSource"/>s.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, string filePath, float length)
    {
        Name = name;
        FilePath = filePath;
        Length = length;
    }

    public string Name { get; }

    public string FilePath { get; }

    /// <summary>Length in seconds, read from a WAV header; 0 when not known (other formats).</summary>
    public float Length { get; }

    /// <summary>
    /// The audio resource at <paramref name="resourcePath"/> (extension optional) of the running runtime; null, with
    /// an error logged, when it is missing.
    /// </summary>
    public static AudioClip? Load(string resourcePath)
    {
        var file = EngineRuntime.Current.Resources.AudioFile(resourcePath);
        if (file == null)
        {
            EngineLog.Error($"[Audio] sound resource '{resourcePath}' not found.");
            return null;
        }

        return FromFile(file, resourcePath);
    }

    /// <summary>A clip of a sound file.</summary>
    public static AudioClip FromFile(string path, string? name = null) =>
        new(name ?? Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path), ReadWavLength(path));

    public override string ToString() => $"AudioClip '{Name}'";

    private static float ReadWavLength(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[12];
            if (f.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8))
            {
                return 0f;
            }

            var byteRate = 0;
            Span<byte> chunk = stackalloc byte[8];
            Span<byte> fmt = stackalloc byte[16];
            while (f.Read(chunk) == 8)
            {
                var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                if (chunk[..4].SequenceEqual("fmt "u8) && size >= 16)
                {
                    f.ReadExactly(fmt);
                    byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[8..]);
                    f.Seek(size - 16 + (size & 1), SeekOrigin.Current);
                }
                else if (chunk[..4].SequenceEqual("data"u8))
                {
                    return byteRate > 0 ? (float)size / byteRate : 0f;
                }
                else
                {
                    f.Seek(size + (size & 1), SeekOrigin.Current);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return 0f;
    }
}
