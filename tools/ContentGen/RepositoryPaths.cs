namespace Tumbra.ContentGen;

/// <summary>Where the generated content lives in the repository.</summary>
public sealed class RepositoryPaths
{
    public RepositoryPaths(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    public string Resources => Path.Combine(Root, "resources");

    public string ChallengeList => Path.Combine(Resources, "ChallengeLevels", "Challenges.json");

    /// <summary>The seeds the challenge list was built from; the list can always be rebuilt from this file alone.</summary>
    public string ChallengeSeeds => Path.Combine(Root, "tools", "ContentGen", "challenge-seeds.json");

    /// <summary>A winning list of taps for every shipped challenge, found by the challenge bot; the game tests replay them.</summary>
    public string ChallengeSolutions => Path.Combine(Root, "tools", "ContentGen", "challenge-solutions.json");

    /// <summary>The taps the endless benchmark plays, found by the bot.</summary>
    public string EndlessScript => Path.Combine(Root, "bench", "Tumbra.Bench", "endless-script.json");

    public string LevelsFolder => Path.Combine(Resources, "EndlessLevels");

    /// <summary>The seeds the level files were made from; they can always be made again from this file alone.</summary>
    public string LevelSeeds => Path.Combine(Root, "tools", "ContentGen", "level-seeds.json");

    public string PieceShapes => Path.Combine(Resources, "Templates", "PieceShapes.json");

    public string SoundsFolder => Path.Combine(Resources, "Sounds");

    public string AudioData => Path.Combine(Resources, "AudioData.json");

    /// <summary>The repository holding the working folder: the nearest folder upwards with Tumbra.sln in it.</summary>
    public static RepositoryPaths? FindFrom(string folder)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(folder)); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tumbra.sln")))
            {
                return new RepositoryPaths(dir.FullName);
            }
        }

        return null;
    }
}
