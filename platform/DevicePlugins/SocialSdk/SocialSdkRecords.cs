namespace Tumbra.DevicePlugins.SocialSdk;

/// <summary>The standard login's access token: whose it is, its text and what the player granted.</summary>
public sealed record AccessToken(string UserId, string TokenString, IReadOnlyList<string>? Permissions);

/// <summary>The limited login's authentication token, with the nonce it was issued for.</summary>
public sealed record AuthenticationToken(string TokenString, string? Nonce);

/// <summary>The signed-in player's profile as the social network hands it out.</summary>
public sealed record Profile(string UserId, string? Name, string? FirstName = null, string? MiddleName = null, string? LastName = null, string? Email = null, string? ImageUrl = null);

/// <summary>The answer to one login: cancelled, failed with an error text, or signed in.</summary>
public sealed record LoginResult(bool Cancelled, string? Error, AuthenticationToken? AuthenticationToken);

/// <summary>How a scripted login answers; a token nonce of null takes the nonce the login sent.</summary>
public sealed record LoginScript(bool Cancelled = false, string? Error = null, bool WithToken = true, string? TokenNonce = null, bool EchoNonce = true, Profile? Profile = null, IReadOnlyList<string>? GrantedPermissions = null);

/// <summary>The answer of one graph call: an error text, or the raw answer text.</summary>
public sealed record GraphResult(string? Error, string? RawResult);

/// <summary>The answer of the app-request dialog: cancelled, failed with an error text, or sent to these recipients.</summary>
public sealed record AppRequestResult(bool Cancelled, string? Error, IReadOnlyList<string>? To);

/// <summary>One app request as the SDK was asked to show it.</summary>
public sealed record AppRequestCall(string Message, IReadOnlyList<string>? To, IReadOnlyList<object>? Filters, IReadOnlyList<string>? ExcludeIds, int? MaxRecipients, string? Data, string? Title);
