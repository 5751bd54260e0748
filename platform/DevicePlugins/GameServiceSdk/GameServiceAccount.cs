/*
 * Turns the JSON text of one engine resource into the leaderboard names and achievement list the
 * views show. Load fetches the text and passes it to Parse, which reads the two sections
 * independently and skips entries without a usable id. Read errors and bad JSON are logged and end
 * in the shared Empty account, so callers get an object rather than null.
 */
using System.Text.Json;
using Tumbra.Engine;

namespace Tumbra.DevicePlugins.GameServiceSdk;

/// <summary>
/// What the game's account on the game service defines: leaderboard names and the achievements with their names
/// and descriptions, as a developer sets them up in the service's console. On this machine it is the resource
/// "GameServiceAccount"; missing or unreadable, the account defines nothing and the views show bare ids.
/// </summary>
internal sealed class GameServiceAccount
{
    public const string ResourcePath = "GameServiceAccount";

    /// <summary>
    /// Keeps the given collections without copying them; Parse hands over fresh ones and holds on
    /// to neither.
    /// </summary>
    private GameServiceAccount(IReadOnlyDictionary<string, string> leaderboardNames, IReadOnlyList<AchievementInfo> achievements)
    {
        LeaderboardNames = leaderboardNames;
        Achievements = achievements;
    }

    public static GameServiceAccount Empty { get; } = new(new Dictionary<string, string>(), []);

    public IReadOnlyDictionary<string, string> LeaderboardNames { get; }

    /// <summary>The achievements in the order the console lists them.</summary>
    public IReadOnlyList<AchievementInfo> Achievements { get; }

    /// <summary>
    /// A null store or null text gives Empty without a log line, while a read error is logged
    /// first.
    /// </summary>
    public static GameServiceAccount Load(ResourceStore? resources)
    {
        string? text;
        try
        {
            text = resources?.LoadText(ResourcePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("[GameServiceSdk] The account resource " + ResourcePath + " cannot be read (" + e.GetType().Name + ").");
            return Empty;
        }

        return text == null ? Empty : Parse(text);
    }

    public static GameServiceAccount Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var names = new Dictionary<string, string>(StringComparer.Ordinal);
            var achievements = new List<AchievementInfo>();
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // Valid JSON whose root is an array or a plain value joins the catch below and is
                // treated like broken text.
                throw new JsonException();
            }

            if (doc.RootElement.TryGetProperty("leaderboards", out var boards) && boards.ValueKind == JsonValueKind.Array)
            {
                foreach (var board in boards.EnumerateArray())
                {
                    if (Text(board, "id") is { Length: > 0 } id)
                    {
                        // A repeated id overwrites the earlier name, so the last entry wins;
                        // without a name the id is shown.
                        names[id] = Text(board, "name") ?? id;
                    }
                }
            }

            if (doc.RootElement.TryGetProperty("achievements", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in list.EnumerateArray())
                {
                    // Here the first entry with an id wins and later duplicates are dropped, which
                    // keeps list order and ids unique.
                    if (Text(item, "id") is { Length: > 0 } id && achievements.TrueForAll(a => a.Id != id))
                    {
                        achievements.Add(new AchievementInfo(id, Text(item, "name") ?? id, Text(item, "description") ?? string.Empty));
                    }
                }
            }

            return new GameServiceAccount(names, achievements);
        }
        catch (JsonException)
        {
            EngineLog.Error("[GameServiceSdk] The account resource " + ResourcePath + " is not valid JSON; the account defines nothing.");
            return Empty;
        }
    }

    /// <summary>
    /// The object check must come first, because TryGetProperty throws InvalidOperationException on
    /// other kinds and Parse catches only JsonException. A numeric id such as 7 gives null, so its
    /// entry is skipped.
    /// </summary>
    private static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
