/*
 * Serves Facebook scores from a per-user cache and requests the score list when a needed entry is
 * absent or expired. Reads check the cache through Valid first; a fetched list goes through
 * UpdateAll into the cache before the caller is answered. A successful post also writes the
 * player's own entry. Cached answers call back before the method returns, so callers must be ready
 * for the callback at once.
 */
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins.Score.Requests;

namespace Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins.Score;

/// <summary>Posts and reads scores of the app's score list, trusting what it read for an hour.</summary>
public sealed class ScoreImplementation : IFacebookApiPlugin
{
    public const long ScoreCacheExpirationDuration = 3600;

    /// <summary>
    /// Keyed by Facebook user id. Expired entries stay until overwritten, so read through Valid and
    /// not directly.
    /// </summary>
    private readonly Dictionary<string, ScoreCache> _scoreCache = [];
    private readonly IFacebookService _service;

    public ScoreImplementation(IFacebookService service)
    {
        _service = service;
    }

    public IFacebookService Service => _service;

    public void SetScore(long score, Action successCallback, Action failureCallback)
    {
        _ = new SetScore(
            score,
            () =>
            {
                // The cache is written before successCallback, so a GetMyScore made inside that
                // callback already finds the new score. Without a user id nothing is cached, but
                // success is still reported.
                if (_service.GetUserId() is { } me)
                {
                    Update(me, score);
                }

                successCallback();
                _service.UpdateFBScore();
            },
            failureCallback);
    }

    public void GetMyScore(Action<long> successCallback, Action failureCallback) => GetScore(_service.GetUserId(), successCallback, failureCallback);

    public void GetScore(string? facebookUserId, Action<long> successCallback, Action failureCallback)
    {
        // A null id skips the cache and still sends the request, which refreshes the cache but
        // ends in failureCallback.
        if (facebookUserId != null && Valid(facebookUserId) is { } cached)
        {
            successCallback(cached);
            return;
        }

        _ = new GetScores(
            _service.IsLimitedLoginActive(),
            scores =>
            {
                UpdateAll(scores);
                if (facebookUserId != null && scores.TryGetValue(facebookUserId, out var score))
                {
                    Update(facebookUserId, score);
                    successCallback(score);
                }
                else
                {
                    failureCallback();
                }
            },
            failureCallback);
    }

    public void GetScoredFriends(bool includeSelf, Action<ScoredFBUser[]> successCallback, Action failureCallback)
    {
        // ToList makes a separate list, so adding the player leaves the service's friend list
        // unchanged.
        var users = (_service.GetFriends() ?? []).ToList();
        if (includeSelf && _service.GetMe() is { } self)
        {
            users.Add(self);
        }

        var result = new List<ScoredFBUser>();
        foreach (var user in users)
        {
            // One user without a valid entry is enough to drop the cached results gathered so far
            // and answer from a single fresh list, so cached and fetched scores are not mixed.
            if (user.Id == null || Valid(user.Id) is not { } cached)
            {
                _ = new GetScores(
                    _service.IsLimitedLoginActive(),
                    scores =>
                    {
                        UpdateAll(scores);
                        var fresh = new List<ScoredFBUser>();
                        foreach (var (id, score) in scores)
                        {
                            // Only ids present in both lists are returned: a friend without a
                            // score in the answer is left out.
                            if (users.FirstOrDefault(u => u.Id == id) is { } found)
                            {
                                fresh.Add(Scored(found, score));
                            }
                        }

                        successCallback(Sorted(fresh));
                    },
                    failureCallback);
                return;
            }

            result.Add(Scored(user, cached));
        }

        successCallback(Sorted(result));
    }

    /// <summary>
    /// Called for its effect on the cache alone; the result and any failure are discarded.
    /// </summary>
    public void WarmupCache() => GetScoredFriends(true, _ => { }, () => { });

    private static ScoredFBUser Scored(FBUser user, long score) => new() { Id = user.Id, Name = user.Name, Score = score };

    private static ScoredFBUser[] Sorted(List<ScoredFBUser> users)
    {
        users.Sort(new ScoreComparer());
        return users.ToArray();
    }

    /// <summary>
    /// An entry aged 3599 seconds is still used; at 3600 it counts as absent.
    /// </summary>
    private long? Valid(string id) =>
        _scoreCache.TryGetValue(id, out var entry) && DateTimeUtils.GetCurrentEpochSeconds() - entry.Timestamp < ScoreCacheExpirationDuration ? entry.Score : null;

    private void UpdateAll(Dictionary<string, long> scores)
    {
        foreach (var (id, score) in scores)
        {
            Update(id, score);
        }
    }

    private void Update(string id, long score)
    {
        // Zero and negative scores are not stored and leave an older entry in place. A user with
        // no positive score therefore has no entry, and each read of them sends a request.
        if (score <= 0)
        {
            return;
        }

        _scoreCache[id] = new ScoreCache { Score = score, Timestamp = DateTimeUtils.GetCurrentEpochSeconds() };
    }

    /// <summary>One user's cached score and when it was read.</summary>
    public sealed class ScoreCache
    {
        public long Score { get; set; }

        public long Timestamp { get; set; }
    }

    /// <summary>Higher scores first.</summary>
    public sealed class ScoreComparer : IComparer<ScoredFBUser>
    {
        /// <summary>
        /// The operands are swapped to sort descending: x = 50 and y = 80 gives a positive result,
        /// placing x after y. A null user counts as 0.
        /// </summary>
        public int Compare(ScoredFBUser? x, ScoredFBUser? y) => (y?.Score ?? 0).CompareTo(x?.Score ?? 0);
    }
}
