using Velmora.Framework.Core.Services.Base;

/// <summary>Progress of the player's achievements on the platform game service.</summary>
public interface IAchievementService : IService
{
    /// <summary>Sets the progress of the achievements of <paramref name="type"/> to <paramref name="value"/>.</summary>
    void SetProgress(AchievementType type, int value);
}
