namespace Velmora.Framework.Services.GameService;

/// <summary>One achievement as the platform reports the player's progress on it.</summary>
public sealed record PlatformAchievement(string Id, double PercentCompleted, bool Completed);
