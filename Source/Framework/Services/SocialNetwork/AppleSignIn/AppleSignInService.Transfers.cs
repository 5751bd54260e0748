using System.Text;
using System.Text.Json;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn.Adapter;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn.Adapter.Request;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn.Adapter.Response;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn.Events;
using Api = Velmora.Framework.Services.SocialNetwork.AppleSignIn.AppleSignInServiceConsts.PublisherMigration.Api;

namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn;

/// <summary>The account-transfer client: a bearer token for the installation's user id, then the transfer calls with it.</summary>
/// <remarks>
/// The token is a credential: it is kept in memory for this run only, never stored and never logged, so every run
/// authenticates again before its first transfer call. It is reused while it holds three parts and its payload's
/// "exp" lies after the current second of the framework clock. An authenticate answer without a token is a failure.
/// There is no retry: a failed call ends in its error callback, and the next call starts again.
/// </remarks>
public partial class AppleSignInService
{
    private static readonly JsonSerializerOptions JwtPayloadOptions = new() { PropertyNameCaseInsensitive = true };

    private IPublisherMigrationServiceAdapter? _publisherMigrationAdapter;
    private string? _publisherMigrationAuthToken;

    public virtual void GetSIWATransfersForUser(Action<SIWATransferEventArgs>? successCallback, Action? errorCallback) =>
        WithToken(
            () => PublisherMigrationAdapter().GetSIWATransfersForUser(
                new GetSIWATransfersRequest(_publisherMigrationAuthToken, UserId(), SocialNetworkServicesConsts.SdkVersion, AppleSignInServiceConsts.Config.PublisherMigrationAud),
                response => Answer(response.status, response.transfers, successCallback, errorCallback),
                _ => errorCallback?.Invoke(),
                false),
            errorCallback);

    public virtual void CompleteSIWATransfersForUser(Action<SIWATransferEventArgs>? successCallback, Action? errorCallback) =>
        WithToken(
            () => PublisherMigrationAdapter().CompleteSIWATransfersForUser(
                new CompleteSIWATransfersRequest(_publisherMigrationAuthToken, UserId(), SocialNetworkServicesConsts.SdkVersion, AppleSignInServiceConsts.Config.PublisherMigrationAud),
                response => Answer(response.status, response.transfers, successCallback, errorCallback),
                _ => errorCallback?.Invoke(),
                false),
            errorCallback);

    /// <summary>
    /// Whether the held token can be sent: present, three dot-separated parts, a base64url payload that reads as
    /// JSON, and an "exp" after the current second. Malformed tokens are logged without their text.
    /// </summary>
    internal bool IsPublisherMigrationTokenValid()
    {
        var token = _publisherMigrationAuthToken;
        if (string.IsNullOrEmpty(token))
        {
            return false;
        }

        var parts = token.Split('.');
        if (parts.Length != 3)
        {
            return false;
        }

        string payloadText;
        try
        {
            payloadText = Encoding.UTF8.GetString(DecodeBase64Url(parts[1]));
        }
        catch (FormatException e)
        {
            logger.Error("An exception occurred while converting the JwtPayload from Publisher Migration Token API (" + e.GetType().Name + ")");
            return false;
        }

        JwtPayload? payload;
        try
        {
            payload = JsonSerializer.Deserialize<JwtPayload>(payloadText, JwtPayloadOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            // The reader's message can quote the payload, which is part of the token.
            logger.Error("An exception occurred while deserializing the JwtPayload from Publisher Migration Token API (" + e.GetType().Name + ")");
            return false;
        }

        return payload != null && DateTimeUtils.GetCurrentEpochSeconds() < payload.Exp;
    }

    /// <summary>The bytes of base64url text (the URL-safe alphabet, fill characters optional); <see cref="FormatException"/> otherwise.</summary>
    internal static byte[] DecodeBase64Url(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var standard = new StringBuilder(text.Length + 2).Append(text).Replace('-', '+').Replace('_', '/');
        switch (standard.Length % 4)
        {
            case 2:
                standard.Append("==");
                break;
            case 3:
                standard.Append('=');
                break;
            case 1:
                throw new FormatException("A base64url text cannot have this length.");
        }

        return Convert.FromBase64String(standard.ToString());
    }

    private void CreatePublisherMigrationAdapter()
    {
        var data = new RestAdapterData(AppleSignInServiceConsts.ServiceModuleName, SocialNetworkServicesConsts.SdkVersion, Api.SharedSecret, Api.UrlMappings, false);
        _publisherMigrationAdapter = new PublisherMigrationServiceAdapter(data);
    }

    /// <summary>An earlier version kept the token in the player's preferences, in the clear; it is removed there.</summary>
    private void ForgetStoredPublisherMigrationToken()
    {
        if (_persistencyService != null && _persistencyService.HasKey(AppleSignInServiceConsts.KeyPersistentPublisherMigrationAuthToken))
        {
            _persistencyService.Remove(AppleSignInServiceConsts.KeyPersistentPublisherMigrationAuthToken);
        }
    }

    private IPublisherMigrationServiceAdapter PublisherMigrationAdapter() =>
        _publisherMigrationAdapter ?? throw new InvalidOperationException("The account-transfer adapter is made when the service wakes.");

    private string UserId() => _userService?.GetUserId() ?? throw new InvalidOperationException("The user-id service was not injected.");

    private void WithToken(Action call, Action? errorCallback)
    {
        if (IsPublisherMigrationTokenValid())
        {
            call();
            return;
        }

        Authenticate(call, errorCallback);
    }

    private void Authenticate(Action onAuthenticated, Action? errorCallback)
    {
        var request = new AuthenticateRequest(UserId(), SocialNetworkServicesConsts.SdkVersion, AppleSignInServiceConsts.Config.PublisherMigrationAud);
        PublisherMigrationAdapter().Authenticate(
            request,
            response =>
            {
                if (response.Validate() && !string.IsNullOrEmpty(response.token))
                {
                    _publisherMigrationAuthToken = response.token;
                    onAuthenticated();
                    return;
                }

                logger.Warn("The account-transfer back end answered without a token; the transfer call is not made.");
                errorCallback?.Invoke();
            },
            _ => errorCallback?.Invoke(),
            true);
    }

    private static void Answer(string? status, List<Data.SIWATransfer>? transfers, Action<SIWATransferEventArgs>? successCallback, Action? errorCallback)
    {
        if (!string.IsNullOrEmpty(status))
        {
            successCallback?.Invoke(new SIWATransferEventArgs(transfers));
        }
        else
        {
            errorCallback?.Invoke();
        }
    }
}
