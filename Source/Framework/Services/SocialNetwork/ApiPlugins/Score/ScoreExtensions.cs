/*
 * Lets callers make score calls on the service itself; each method passes its arguments unchanged
 * to the service's Score plug-in, which decides the result and which callback runs.
 */
namespace Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins.Score;

/// <summary>Score calls on the social-network service, through its score plug-in.</summary>
public static class ScoreExtensions
{
    /// <summary>
    /// Score is read on each call, so a plug-in set later serves the calls that follow.
    /// </summary>
    public static void SetScore(this IFacebookService service, long score, Action successCallback, Action failureCallback) =>
        service.Score.SetScore(score, successCallback, failureCallback);

    public static void GetScore(this IFacebookService service, string facebookId, Action<long> successCallback, Action failureCallback) =>
        service.Score.GetScore(facebookId, successCallback, failureCallback);

    public static void GetScoredFriends(this IFacebookService service, bool includeSelf, Action<ScoredFBUser[]> successCallback, Action failureCallback) =>
        service.Score.GetScoredFriends(includeSelf, successCallback, failureCallback);

    /// <summary>
    /// Takes no id, unlike GetScore; finding the player is left to the plug-in.
    /// </summary>
    public static void GetMyScore(this IFacebookService service, Action<long> successCallback, Action failureCallback) =>
        service.Score.GetMyScore(successCallback, failureCallback);
}
