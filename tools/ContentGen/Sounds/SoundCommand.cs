using System.Globalization;
using System.Text;

namespace Tumbra.ContentGen.Sounds;

/// <summary>The "sounds" commands: make every clip and the audio data that maps effect names to them, or check
/// that the shipped files are what the recipes make.</summary>
public static class SoundCommand
{
    /// <summary>Resource path prefix of the clips: the audio data names clips as the game names resources.</summary>
    public const string ResourceFolder = "Sounds";

    public static int Run(CommandLine line, RepositoryPaths paths, TextWriter output)
    {
        line.RejectOptionsExcept("repo");
        var verb = line.Words.Count > 1 ? line.Words[1] : throw new UsageException("sounds needs write or check");
        var files = Render(paths);
        switch (verb)
        {
            case "write":
                Directory.CreateDirectory(paths.SoundsFolder);
                foreach (var (path, bytes) in files)
                {
                    File.WriteAllBytes(path, bytes);
                }

                output.WriteLine("wrote " + (files.Count - 1).ToString(CultureInfo.InvariantCulture) + " clips to " + paths.SoundsFolder + " and " + paths.AudioData);
                return 0;
            case "check":
                var stale = files.Where(f => !File.Exists(f.Path) || !File.ReadAllBytes(f.Path).AsSpan().SequenceEqual(f.Bytes)).ToList();
                foreach (var (path, _) in stale)
                {
                    output.WriteLine("differs from its recipe: " + path);
                }

                output.WriteLine(stale.Count == 0 ? "sounds match their recipes" : "run: sounds write");
                return stale.Count == 0 ? 0 : 1;
            default:
                throw new UsageException("unknown sounds command \"" + verb + "\"");
        }
    }

    /// <summary>Every clip file and the audio data file, as bytes, with the paths they belong at.</summary>
    public static List<(string Path, byte[] Bytes)> Render(RepositoryPaths paths)
    {
        var files = new List<(string Path, byte[] Bytes)>();
        foreach (var clip in SoundRecipes.All)
        {
            if (clip.FileName == null || clip.Render == null)
            {
                continue;
            }

            var pcm = clip.Render().ToPcm16(clip.Peak);
            files.Add((Path.Combine(paths.SoundsFolder, clip.FileName + ".wav"), WavFile.Encode(pcm, ClipBuffer.SampleRate)));
        }

        files.Add((paths.AudioData, Encoding.UTF8.GetBytes(AudioDataJson())));
        return files;
    }

    /// <summary>
    /// The audio data: one slot per effect name in the game's table order, each naming its clip's resource path
    /// ("" for an effect without a clip).
    /// </summary>
    public static string AudioDataJson()
    {
        var text = new StringBuilder();
        text.Append("{\n  \"clips\": [\n");
        for (var i = 0; i < SoundRecipes.All.Count; i++)
        {
            var clip = SoundRecipes.All[i];
            var resource = clip.FileName == null ? "" : ResourceFolder + "/" + clip.FileName;
            text.Append("    { \"effect\": \"").Append(clip.Effect).Append("\", \"clip\": \"").Append(resource).Append("\" }");
            text.Append(i < SoundRecipes.All.Count - 1 ? ",\n" : "\n");
        }

        text.Append("  ]\n}\n");
        return text.ToString();
    }
}
