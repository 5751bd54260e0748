namespace Velmora.Framework.Services.GameService;

/// <summary>How the platform describes one achievement of the game.</summary>
public sealed record PlatformAchievementDescription(string Id, string Title, string Description);
