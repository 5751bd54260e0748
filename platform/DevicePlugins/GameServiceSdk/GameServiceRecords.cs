namespace Tumbra.DevicePlugins.GameServiceSdk;

/// <summary>The player signed in to the game service on this device.</summary>
public sealed record LocalPlayer(string Id, string Name);

/// <summary>One score on a leaderboard: whose it is, its value and its place (1 is the best).</summary>
public sealed record LeaderboardEntry(string PlayerId, string PlayerName, long Value, int Rank);

/// <summary>The player's progress on one achievement, as the game service keeps it.</summary>
public sealed record AchievementRecord(string Id, double PercentCompleted, bool Completed);

/// <summary>How the game service describes one achievement.</summary>
public sealed record AchievementInfo(string Id, string Title, string Description);
