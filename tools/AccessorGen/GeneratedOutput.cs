namespace Tumbra.Tools.AccessorGen;

/// <summary>Compares the generator's output with the checked-in files, and writes it.</summary>
public static class GeneratedOutput
{
    /// <summary>The repository root: the nearest folder at or above <paramref name="start"/> that holds Tumbra.sln.</summary>
    public static string FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tumbra.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("No Tumbra.sln at or above " + start + ".");
    }

    /// <summary>Generates from the table checked in under <paramref name="root"/>.</summary>
    public static IReadOnlyList<GeneratedFile> GenerateFrom(string root) =>
        AccessorGenerator.Generate(KindTable.Parse(File.ReadAllText(Path.Combine(root, AccessorGenerator.TablePath))));

    /// <summary>One line per file that is missing, different or left over; empty when the checked-in output is current.</summary>
    public static List<string> Differences(string root, IReadOnlyList<GeneratedFile> files)
    {
        var folder = Path.Combine(root, AccessorGenerator.OutputFolder);
        var problems = new List<string>();
        var expected = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            expected.Add(file.RelativePath);
            var path = Path.Combine(folder, file.RelativePath);
            if (!File.Exists(path))
            {
                problems.Add("missing: " + file.RelativePath);
            }
            else if (Normalise(File.ReadAllText(path)) != file.Content)
            {
                problems.Add("out of date: " + file.RelativePath);
            }
        }

        foreach (var stale in ExistingSources(folder))
        {
            if (!expected.Contains(stale))
            {
                problems.Add("not generated from the table: " + stale);
            }
        }

        return problems;
    }

    /// <summary>Writes the files that differ and deletes sources the table no longer produces; returns what changed.</summary>
    public static List<string> Write(string root, IReadOnlyList<GeneratedFile> files)
    {
        var folder = Path.Combine(root, AccessorGenerator.OutputFolder);
        var changes = new List<string>();
        var expected = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            expected.Add(file.RelativePath);
            var path = Path.Combine(folder, file.RelativePath);
            if (File.Exists(path) && Normalise(File.ReadAllText(path)) == file.Content)
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, file.Content);
            changes.Add("wrote " + file.RelativePath);
        }

        foreach (var stale in ExistingSources(folder))
        {
            if (!expected.Contains(stale))
            {
                File.Delete(Path.Combine(folder, stale));
                changes.Add("deleted " + stale);
            }
        }

        return changes;
    }

    private static IEnumerable<string> ExistingSources(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
                .Select(p => Path.GetRelativePath(folder, p).Replace('\\', '/'))
                .OrderBy(p => p, StringComparer.Ordinal)
            : [];

    // A checkout with Windows line endings is still up to date.
    private static string Normalise(string text) => text.Replace("\r\n", "\n");
}
