using Tumbra.Engine;

/// <summary>How a <see cref="GameSession"/> is set up.</summary>
public sealed class GameSessionOptions
{
    /// <summary>Seed of the shared random source (segments, mirrors, colour jitter): the same seed and taps give the same game.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Whether the player has finished the tutorial (the stored "tutorial" flag); false gives a first game with the tutorial.</summary>
    public bool TutorialDone { get; init; } = true;

    /// <summary>Whether the player has accepted the terms on this device in this locale, so that no legal notice waits before play.</summary>
    public bool TermsAccepted { get; init; } = true;

    /// <summary>Folder of saves and preferences; null for a fresh temporary folder removed on dispose.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Folder of the shipped resources; null for the repository's.</summary>
    public string? ResourcesPath { get; init; }

    /// <summary>Screen size in pixels (taps are given in screen pixels).</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>The developer's key B head start.</summary>
    public bool HeadStartKey { get; init; }

    /// <summary>The developer's rewarded door: a video kept cached, offered while ready and shown with key R.</summary>
    public bool RewardedDoor { get; init; }

    /// <summary>Opens the runtime the session plays in (a window host's, for the window benchmark); null makes a headless one.</summary>
    public Func<EngineOptions, EngineRuntime>? OpenRuntime { get; init; }

    /// <summary>The screens a person sees in the window rather than bare ones.</summary>
    public bool Screens { get; init; }

    /// <summary>Whether tracked analytics events are also written to the engine log.</summary>
    public bool LogAnalytics { get; init; }
}
