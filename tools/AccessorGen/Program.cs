namespace Tumbra.Tools.AccessorGen;

/// <summary>Command line: writes the generated sources, or with --check only reports whether they are current.</summary>
/// <remarks>
/// Run from anywhere inside the repository: <c>dotnet run --project tools/AccessorGen</c> (or with <c>-- --check</c>).
/// Exit codes: 0 done or current, 1 out of date (check), 2 the table is malformed or a file cannot be read.
/// </remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        var check = args.Contains("--check");
        try
        {
            var root = GeneratedOutput.FindRepositoryRoot(Directory.GetCurrentDirectory());
            var files = GeneratedOutput.GenerateFrom(root);
            if (check)
            {
                var problems = GeneratedOutput.Differences(root, files);
                foreach (var problem in problems)
                {
                    Console.Error.WriteLine(problem);
                }

                Console.WriteLine(problems.Count == 0 ? "Generated sources are up to date." : "Generated sources are out of date: run dotnet run --project tools/AccessorGen");
                return problems.Count == 0 ? 0 : 1;
            }

            var changes = GeneratedOutput.Write(root, files);
            foreach (var change in changes)
            {
                Console.WriteLine(change);
            }

            Console.WriteLine(changes.Count == 0 ? "Nothing to do: generated sources are up to date." : changes.Count + " file(s) changed.");
            return 0;
        }
        catch (Exception e) when (e is KindTableException or IOException or DirectoryNotFoundException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
}
