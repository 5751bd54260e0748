/*
 * Loads the player's profile on construction and reports through exactly one of two callbacks.
 * Standard login asks the graph and HandleAnswer turns the reply into an FBUser; limited login
 * makes no graph call and FromProfile builds the same kind of object from the SDK's current
 * profile. In both cases RawData carries JSON text, so a reader can look up further fields there.
 */
using System.Text.Json;
using Tumbra.DevicePlugins.SocialSdk;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.SocialNetwork.Facebook.Requests;

/// <summary>The player's own profile: from the graph, or from the SDK's profile under limited login.</summary>
public sealed class GetMe
{
    public const string DetailedPath = "/me?fields=id,cover,name,first_name,middle_name,last_name,age_range,link,gender,locale,picture,timezone,updated_time,verified,currency,installed,install_type,email";

    private static readonly Logger _logger = Logger.Factory.Create(typeof(GetMe));
    private readonly Action<FBUser> _successCallback;
    private readonly Action<string?> _failureCallback;

    /// <summary>
    /// The detailed flag matters only for standard login; under limited login it is ignored and the
    /// callback fires before the constructor returns.
    /// </summary>
    public GetMe(bool limitedLogin, Action<FBUser> success, Action<string?> failure, bool detailed)
    {
        _successCallback = success;
        _failureCallback = failure;
        if (limitedLogin)
        {
            FromProfile();
            return;
        }

        SocialSdk.Instance.API(detailed ? DetailedPath : "/me", "GET", null, HandleAnswer);
    }

    private void HandleAnswer(GraphResult result)
    {
        if (result.Error != null)
        {
            _logger.Error("An error occurred while fetching user info: {0}", result.Error);
            _failureCallback(result.Error);
            return;
        }

        if (!GraphAnswer.TryObject(result.RawResult, out var root, out var reason))
        {
            _logger.Error("An error occurred while fetching user info: {0}", reason);
            _failureCallback(reason);
            return;
        }

        // Id and Name become null when the answer lacks them or holds a non-string, and that still
        // counts as success; only the outer JSON object is required.
        _successCallback(new FBUser { Id = GraphAnswer.Text(root, "id"), Name = GraphAnswer.Text(root, "name"), RawData = result.RawResult });
    }

    private void FromProfile()
    {
        _logger.Debug("Getting user profile with limited login.");
        var sdk = SocialSdk.Instance;
        if (sdk.CurrentProfile is not { } profile)
        {
            // Without a profile, the login state picks the reason: logged in gives "request
            // error", otherwise "user is not logged in".
            var reason = sdk.IsLoggedIn ? "request error" : "user is not logged in";
            _logger.Error("An error occurred while fetching user info in limited login: {0}", reason);
            _failureCallback(reason);
            return;
        }

        using var stream = new MemoryStream();
        // The inner using block disposes the writer, which flushes its buffer into the stream;
        // reading the stream before that block ends could give truncated or empty JSON.
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("id", profile.UserId);
            writer.WriteString("picture", profile.ImageUrl);
            writer.WriteString("name", profile.Name);
            writer.WriteString("first_name", profile.FirstName);
            writer.WriteString("middle_name", profile.MiddleName);
            writer.WriteString("last_name", profile.LastName);
            writer.WriteString("email", profile.Email);
            writer.WriteEndObject();
        }

        _successCallback(new FBUser { Id = profile.UserId, Name = profile.Name, RawData = System.Text.Encoding.UTF8.GetString(stream.ToArray()) });
    }
}
