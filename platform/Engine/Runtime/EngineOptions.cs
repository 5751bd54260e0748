namespace Tumbra.Engine;

/// <summary>How a host sets up a runtime.</summary>
public sealed class EngineOptions
{
    /// <summary>The persistent data folder; null takes <see cref="DataFolders.ResolvePersistentDataPath"/>.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>The resources folder; null takes <see cref="DataFolders.ResolveResourcesPath"/>.</summary>
    public string? ResourcesPath { get; init; }

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    public float ScreenDpi { get; init; } = ScreenInfo.DefaultDpi;

    public ApplicationFacts? Application { get; init; }

    /// <summary>Whether the engine log also goes to "logs/tumbra.log" in the data folder.</summary>
    public bool LogToFile { get; init; } = true;
}
