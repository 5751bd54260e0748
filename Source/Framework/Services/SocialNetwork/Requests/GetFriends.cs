/*
 * Fetches friends as soon as it is constructed: creating the object is the call, and the result
 * arrives through one of two callbacks. The constructor either refuses at once or sends the
 * request, whose answer HandleAnswer checks step by step before building the array. Refuse logs
 * and reports an answer of the wrong shape.
 */
using System.Text.Json;
using Tumbra.DevicePlugins.SocialSdk;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.SocialNetwork.Facebook.Requests;

/// <summary>The first page of the player's friends; refused without a call under limited login.</summary>
public sealed class GetFriends
{
    private static readonly Logger _logger = Logger.Factory.Create(typeof(GetFriends));
    private readonly Action<FBUser[]> _successCallback;
    private readonly Action<string?> _failureCallback;

    public GetFriends(bool limitedLogin, Action<FBUser[]> success, Action<string?> failure)
    {
        _successCallback = success;
        _failureCallback = failure;
        // Here the failure callback runs before the constructor returns, so a caller must not rely
        // on already holding the new object.
        if (limitedLogin)
        {
            _logger.Error("An error occurred while fetching friends: {0}", FacebookServiceConsts.LimitedLoginApiRestrictionError);
            failure(FacebookServiceConsts.LimitedLoginApiRestrictionError);
            return;
        }

        SocialSdk.Instance.API("me/friends", "GET", null, HandleAnswer);
    }

    private void HandleAnswer(GraphResult result)
    {
        if (result.Error != null)
        {
            // An SDK error is passed on without a log line, unlike the refusals below.
            _failureCallback(result.Error);
            return;
        }

        if (!GraphAnswer.TryObject(result.RawResult, out var root, out var reason))
        {
            Refuse(reason);
            return;
        }

        if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
        {
            Refuse("the answer holds no \"data\" list");
            return;
        }

        var friends = new List<FBUser>();
        foreach (var entry in data.EnumerateArray())
        {
            // One malformed entry rejects the whole list, so callers never get a partial one; a
            // missing id or name only leaves that property null. An empty "data" list succeeds
            // with an empty array.
            if (entry.ValueKind != JsonValueKind.Object)
            {
                Refuse("a friend entry is not an object");
                return;
            }

            friends.Add(new FBUser { Id = GraphAnswer.Text(entry, "id"), Name = GraphAnswer.Text(entry, "name") });
        }

        _successCallback(friends.ToArray());
    }

    private void Refuse(string reason)
    {
        _logger.Error("An error occurred while fetching friends: {0}", reason);
        _failureCallback(reason);
    }
}
