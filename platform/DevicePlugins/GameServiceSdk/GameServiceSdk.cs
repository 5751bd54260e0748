using System.Globalization;
using Tumbra.Engine;

namespace Tumbra.DevicePlugins.GameServiceSdk;

// Stands in for the platform game service's SDK until an Android build lands: a local player, and scores and
// achievement progress held for the run as the player's account would hold them; nothing reaches a network.

/// <summary>
/// The platform game service on this machine: a local player who signs in a frame after being asked (as a test
/// scripted it; without a script the sign-in succeeds), leaderboards and achievement progress held in memory for
/// the run and written to the log, and its leaderboard and achievements views drawn as overlays in the window.
/// Every answer comes on a later frame, in the order asked, on the main thread.
/// </summary>
/// <remarks>
/// One service per engine runtime: a new runtime (the next run) meets a service that holds nothing and has nobody
/// signed in. Calls that need a signed-in player, or an id, answer false (or no list) while they have none.
/// </remarks>
public sealed partial class GameServiceSdk
{
    /// <summary>The one player of this device.</summary>
    public static readonly LocalPlayer Player = new("local-player", "Local Player");

    private const string Tag = "[GameServiceSdk] ";

    private static readonly EngineLocal<GameServiceSdk> _instance = new(static () => new GameServiceSdk(EngineRuntime.HasCurrent ? EngineRuntime.Current : null));

    private readonly EngineRuntime? _runtime;
    private readonly Queue<Action> _due = new();
    private readonly Dictionary<string, List<HeldScore>> _boards = new(StringComparer.Ordinal);
    private readonly List<AchievementRecord> _achievements = [];
    private long _postOrder;
    private GameServiceAccount? _account;

    private GameServiceSdk(EngineRuntime? runtime) => _runtime = runtime;

    /// <summary>The service of the running engine.</summary>
    public static GameServiceSdk Instance => _instance.Value;

    /// <summary>Whether the game made this the active social platform.</summary>
    public bool IsActive { get; private set; }

    /// <summary>The leaderboard the leaderboard view opens on.</summary>
    public string? DefaultLeaderboardId { get; private set; }

    /// <summary>Whether the local player is signed in now.</summary>
    public bool IsAuthenticated { get; private set; }

    /// <summary>The answer of the next sign-in (true: signed in, false: it failed); taken by that sign-in. Null signs in.</summary>
    public bool? NextSignIn { get; set; }

    /// <summary>When set, the next score report is refused.</summary>
    public bool FailNextScoreReport { get; set; }

    /// <summary>When set, the next leaderboard load fails.</summary>
    public bool FailNextLeaderboardLoad { get; set; }

    /// <summary>When set, the next progress report is refused.</summary>
    public bool FailNextProgressReport { get; set; }

    /// <summary>When set, the next load of achievements (progress or descriptions) answers no list.</summary>
    public bool FailNextAchievementsLoad { get; set; }

    /// <summary>Sign-ins asked for, in this run.</summary>
    public int SignInRequests { get; private set; }

    /// <summary>Every score report, in order, with whether it was taken.</summary>
    public List<(string LeaderboardId, long Score, bool Accepted)> ScoreReports { get; } = [];

    /// <summary>Every progress report, in order, with whether it was taken.</summary>
    public List<(string AchievementId, double Percent, bool Accepted)> ProgressReports { get; } = [];

    /// <summary>Loads of the player's achievements asked for, in this run.</summary>
    public int AchievementLoads { get; private set; }

    /// <summary>The player's progress on each achievement reported so far, in the order first reported.</summary>
    public IReadOnlyList<AchievementRecord> Achievements => _achievements;

    /// <summary>What the game's account defines (names of leaderboards and achievements), read once from the resources.</summary>
    internal GameServiceAccount Account => _account ??= GameServiceAccount.Load(_runtime?.Resources);

    /// <summary>Answers waiting for the next frame.</summary>
    internal int PendingAnswers => _due.Count;

    /// <summary>Makes this the platform the engine's social calls go to.</summary>
    public void Activate() => IsActive = true;

    /// <summary>The leaderboard that <see cref="ShowLeaderboardUI"/> shows.</summary>
    public void SetDefaultLeaderboardForUI(string? leaderboardId) => DefaultLeaderboardId = leaderboardId;

    /// <summary>Signs the local player in; the callback says on a later frame whether it worked.</summary>
    public void Authenticate(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        SignInRequests++;
        var succeeds = NextSignIn ?? true;
        NextSignIn = null;
        Later(() =>
        {
            // A silent sign-in, as at every launch on a phone: the views say who is signed in.
            if (succeeds)
            {
                IsAuthenticated = true;
                EngineLog.Log(Tag + "signed in as " + Player.Name);
            }
            else
            {
                EngineLog.Log(Tag + "the sign-in did not complete");
            }

            callback(succeeds);
        });
    }

    /// <summary>Signs the local player out at once; what the account holds stays.</summary>
    public void SignOut()
    {
        if (IsAuthenticated)
        {
            EngineLog.Log(Tag + "signed out");
        }

        IsAuthenticated = false;
        CloseView();
    }

    /// <summary>Adds another player's score to a leaderboard of this run, as a test would find it there.</summary>
    public void AddScore(string leaderboardId, string playerId, string playerName, long score)
    {
        ArgumentException.ThrowIfNullOrEmpty(leaderboardId);
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        Hold(leaderboardId, playerId, playerName ?? playerId, score);
    }

    /// <summary>
    /// Reports the local player's score; the leaderboard keeps the player's best. The callback says on a later frame
    /// whether it was taken (never while signed out or without a leaderboard id).
    /// </summary>
    public void ReportScore(long score, string? leaderboardId, Action<bool>? callback)
    {
        var id = leaderboardId ?? string.Empty;
        var refused = FailNextScoreReport;
        FailNextScoreReport = false;
        Later(() =>
        {
            var accepted = IsAuthenticated && id.Length > 0 && !refused;
            ScoreReports.Add((id, score, accepted));
            if (accepted)
            {
                Hold(id, Player.Id, Player.Name, score);
                EngineLog.Log(Tag + "score " + score.ToString(CultureInfo.InvariantCulture) + " posted; best on the leaderboard " + BestOf(id, Player.Id).ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                EngineLog.Log(Tag + "score " + score.ToString(CultureInfo.InvariantCulture) + " refused (" + Why(id, refused) + ")");
            }

            callback?.Invoke(accepted);
        });
    }

    /// <summary>A new read of a leaderboard.</summary>
    public LeaderboardQuery CreateLeaderboard() => new(this);

    /// <summary>
    /// Reports the local player's progress on an achievement in percent (0 to 100; it never goes down). The callback
    /// says on a later frame whether it was taken (never while signed out, without an id or with no number).
    /// </summary>
    public void ReportProgress(string? achievementId, double percent, Action<bool>? callback)
    {
        var id = achievementId ?? string.Empty;
        var refused = FailNextProgressReport;
        FailNextProgressReport = false;
        Later(() =>
        {
            var accepted = IsAuthenticated && id.Length > 0 && !refused && !double.IsNaN(percent);
            ProgressReports.Add((id, percent, accepted));
            if (!accepted)
            {
                EngineLog.Log(Tag + "progress on " + id + " refused (" + (double.IsNaN(percent) ? "no number" : Why(id, refused)) + ")");
                callback?.Invoke(false);
                return;
            }

            var value = Math.Clamp(percent, 0d, 100d);
            var index = _achievements.FindIndex(a => a.Id == id);
            var before = index < 0 ? null : _achievements[index];
            var kept = new AchievementRecord(id, Math.Max(value, before?.PercentCompleted ?? 0d), Math.Max(value, before?.PercentCompleted ?? 0d) >= 100d);
            if (index < 0)
            {
                _achievements.Add(kept);
            }
            else
            {
                _achievements[index] = kept;
            }

            EngineLog.Log(Tag + "achievement " + id + " at " + kept.PercentCompleted.ToString("0.##", CultureInfo.InvariantCulture) + " %" + (kept.Completed ? " (unlocked)" : string.Empty));
            if (kept.Completed && before?.Completed != true)
            {
                ShowToast("Achievement unlocked", NameOf(id));
            }

            callback?.Invoke(true);
        });
    }

    /// <summary>The local player's progress on the achievements reported so far; no list while signed out.</summary>
    public void LoadAchievements(Action<AchievementRecord[]?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        AchievementLoads++;
        var refused = FailNextAchievementsLoad;
        FailNextAchievementsLoad = false;
        Later(() => callback(IsAuthenticated && !refused ? _achievements.ToArray() : null));
    }

    /// <summary>
    /// Descriptions of the achievements: those the account defines, then any other id reported in this run (by its
    /// id alone); no list while signed out.
    /// </summary>
    public void LoadAchievementDescriptions(Action<AchievementInfo[]?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var refused = FailNextAchievementsLoad;
        FailNextAchievementsLoad = false;
        Later(() => callback(IsAuthenticated && !refused ? Described().ToArray() : null));
    }

    /// <summary>Uses the account that <paramref name="json"/> describes instead of the shipped one (tests).</summary>
    internal void UseAccount(string json) => _account = GameServiceAccount.Parse(json);

    /// <summary>The account's achievements, then the ids it does not define that were reported.</summary>
    internal IEnumerable<AchievementInfo> Described() =>
        Account.Achievements.Concat(_achievements.Where(a => Account.Achievements.All(d => d.Id != a.Id)).Select(a => new AchievementInfo(a.Id, a.Id, string.Empty)));

    private string NameOf(string achievementId) => Account.Achievements.FirstOrDefault(a => a.Id == achievementId)?.Title ?? achievementId;

    /// <summary>Forgets the service, as a new process would.</summary>
    internal static void ResetForTests() => ResetProcessState();

    /// <summary>Closes the view of the running engine's service and forgets it, and the one made while no engine ran.</summary>
    internal static void ResetProcessState()
    {
        _instance.Peek()?.CloseView();
        _instance.ResetCurrent();
        _instance.ResetDetached();
    }

    /// <summary>Answers a leaderboard load with what the leaderboard holds when it is answered.</summary>
    internal void Load(LeaderboardQuery query, Action<bool> callback)
    {
        var refused = FailNextLeaderboardLoad;
        FailNextLeaderboardLoad = false;
        Later(() =>
        {
            var id = query.Id ?? string.Empty;
            if (!IsAuthenticated || id.Length == 0 || refused)
            {
                EngineLog.Log(Tag + "the leaderboard could not be loaded (" + Why(id, refused) + ")");
                callback(false);
                return;
            }

            query.Fill(Ranked(id), Player.Id);
            callback(true);
        });
    }

    /// <summary>Runs the answers that fell due; the driver calls it once a frame.</summary>
    internal void Tick()
    {
        var count = _due.Count;
        for (var i = 0; i < count; i++)
        {
            _due.Dequeue()();
        }

        TickToasts();
    }

    /// <summary>The scores of a leaderboard, best first; equal scores in the order they were first reached.</summary>
    internal IReadOnlyList<LeaderboardEntry> Ranked(string leaderboardId)
    {
        if (!_boards.TryGetValue(leaderboardId, out var held))
        {
            return [];
        }

        return held.OrderByDescending(s => s.Value).ThenBy(s => s.Order)
            .Select((s, i) => new LeaderboardEntry(s.PlayerId, s.PlayerName, s.Value, i + 1))
            .ToArray();
    }

    private string Why(string id, bool refused) =>
        !IsAuthenticated ? "not signed in" : id.Length == 0 ? "no id" : refused ? "the service refused it" : "refused";

    private long BestOf(string leaderboardId, string playerId) =>
        _boards.TryGetValue(leaderboardId, out var held) ? held.FirstOrDefault(s => s.PlayerId == playerId)?.Value ?? 0 : 0;

    private void Hold(string leaderboardId, string playerId, string playerName, long score)
    {
        if (!_boards.TryGetValue(leaderboardId, out var held))
        {
            held = [];
            _boards[leaderboardId] = held;
        }

        var existing = held.FirstOrDefault(s => s.PlayerId == playerId);
        if (existing == null)
        {
            held.Add(new HeldScore(playerId, playerName, score, ++_postOrder));
        }
        else if (score > existing.Value)
        {
            existing.Value = score;
            existing.Order = ++_postOrder;
        }
    }

    private void Later(Action action)
    {
        if (EngineRuntime.HasCurrent)
        {
            GameServiceSdkDriver.Ensure(this);
        }

        _due.Enqueue(action);
    }

    private sealed class HeldScore(string playerId, string playerName, long value, long order)
    {
        public string PlayerId { get; } = playerId;

        public string PlayerName { get; } = playerName;

        public long Value { get; set; } = value;

        public long Order { get; set; } = order;
    }
}
