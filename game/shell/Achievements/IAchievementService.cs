using Velmora.Framework.Core.Services.Base;

/// <summary>Progress of the player's achievements on the platform game service.</summary>
public interface IAchievementService : IService
{
    /// <summary>The live rows; null until the platform first told the player's progress.</summary>
    Achievement[]? achievements { get; }

    /// <summary>A new array of the live rows that are complete; null before the first answer.</summary>
    Achievement[]? completedAchievements { get; }

    /// <summary>A new array of the live rows that are not complete yet; null before the first answer.</summary>
    Achievement[]? incompleteAchievements { get; }

    /// <summary>Adds <paramref name="value"/> to the incremental rows of <paramref name="type"/>.</summary>
    void AddProgress(Enum type, int value);

    /// <summary>The value the player reached for <paramref name="type"/>.</summary>
    void SetProgress(Enum type, int value);
}
