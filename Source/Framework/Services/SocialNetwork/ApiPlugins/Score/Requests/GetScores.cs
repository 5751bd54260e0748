/*
 * Asks the graph API for the app's scores as soon as it is constructed and turns the JSON answer
 * into a dictionary. HandleAnswer checks the answer step by step, and each check that does not
 * hold goes through Fail, which logs the reason and calls the failure callback.
 */
using System.Text.Json;
using Tumbra.DevicePlugins.SocialSdk;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.SocialNetwork.Facebook.Requests;

namespace Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins.Score.Requests;

/// <summary>The app's score list: user id to score; refused without a call under limited login.</summary>
public sealed class GetScores
{
    private static readonly Logger _logger = Logger.Factory.Create(typeof(GetScores));
    private readonly Action<Dictionary<string, long>> _successCallback;
    private readonly Action _failureCallback;

    public GetScores(bool limitedLogin, Action<Dictionary<string, long>> success, Action failure)
    {
        _successCallback = success;
        _failureCallback = failure;
        if (limitedLogin)
        {
            Fail(FacebookServiceConsts.LimitedLoginApiRestrictionError);
            return;
        }

        // Asks for up to 1000 entries in one call; no further page is requested.
        SocialSdk.Instance.API(SocialSdk.Instance.AppId + "/scores?fields=score,user&limit=1000", "GET", null, HandleAnswer);
    }

    private void HandleAnswer(GraphResult result)
    {
        // The error is looked at first, so the body is parsed only for an answer that reports
        // none.
        if (result.Error != null)
        {
            Fail(result.Error);
            return;
        }

        if (!GraphAnswer.TryObject(result.RawResult, out var root, out var reason))
        {
            Fail(reason);
            return;
        }

        if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
        {
            Fail("the answer holds no \"data\" list");
            return;
        }

        var scores = new Dictionary<string, long>();
        foreach (var entry in data.EnumerateArray())
        {
            // The order matters: TryGetProperty throws on an element that is not an object and
            // TryGetInt64 on one that is not a number, so each kind is tested first. A score of 12
            // passes, 12.5 does not. One bad entry fails the whole list, so callers never get part
            // of it.
            if (entry.ValueKind != JsonValueKind.Object
                || !entry.TryGetProperty("user", out var user) || user.ValueKind != JsonValueKind.Object
                || GraphAnswer.Text(user, "id") is not { } id
                || !entry.TryGetProperty("score", out var score) || score.ValueKind != JsonValueKind.Number || !score.TryGetInt64(out var value))
            {
                Fail("a score entry is not a user with a whole score");
                return;
            }

            // A user listed twice keeps the later score, as a map built in list order would.
            scores[id] = value;
        }

        // An empty "data" list also ends here, with an empty dictionary.
        _successCallback(scores);
    }

    private void Fail(string reason)
    {
        _logger.Error("An error occurred while fetching user scores: {0}", reason);
        _failureCallback();
    }
}
