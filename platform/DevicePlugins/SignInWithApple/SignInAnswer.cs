using System.Text.Json.Nodes;

namespace Tumbra.DevicePlugins.SignInWithApple;

/// <summary>How the simulated platform answers one login: an Apple ID, a saved password, an error, or a raw answer text.</summary>
/// <remarks>An Apple ID answer sends back the state the login sent, unless <see cref="WithState"/> says otherwise.</remarks>
public sealed record SignInAnswer
{
    private SignInAnswer()
    {
    }

    public string? UserId { get; private init; }

    public string? Email { get; private init; }

    public PersonName? FullName { get; private init; }

    /// <summary>True for an Apple ID that sends back <see cref="State"/> instead of the state it was given.</summary>
    public bool OverridesState { get; private init; }

    public string? State { get; private init; }

    public string? Password { get; private init; }

    public AppleError? Error { get; private init; }

    /// <summary>An answer text sent as it is, readable or not.</summary>
    public string? RawPayload { get; private init; }

    public bool IsAppleId => UserId != null && Password == null;

    /// <summary>An Apple ID credential of the user, with what the player shares.</summary>
    public static SignInAnswer AppleId(string userId, string? email = null, PersonName? fullName = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        return new SignInAnswer { UserId = userId, Email = email, FullName = fullName };
    }

    /// <summary>A saved password offered in place of an Apple ID.</summary>
    public static SignInAnswer SavedPassword(string user, string password)
    {
        ArgumentException.ThrowIfNullOrEmpty(user);
        ArgumentException.ThrowIfNullOrEmpty(password);
        return new SignInAnswer { UserId = user, Password = password };
    }

    /// <summary>A failure with the platform's code, domain and texts.</summary>
    public static SignInAnswer Failure(int code, string domain, string description, string failureReason = "") =>
        new() { Error = new AppleError(code, domain ?? string.Empty, description ?? string.Empty, failureReason ?? string.Empty) };

    /// <summary>The player closed the sheet: 1001 in the authorization domain, without a failure reason.</summary>
    public static SignInAnswer Cancelled() =>
        Failure(AppleError.Canceled, AppleError.AuthorizationErrorDomain, "The user canceled the authorization attempt.");

    /// <summary>An answer text as the platform would send it, for answers the package cannot read.</summary>
    public static SignInAnswer Raw(string payload) => new() { RawPayload = payload ?? string.Empty };

    /// <summary>The same Apple ID answer, sending back this state (none when null) whatever the login sent.</summary>
    public SignInAnswer WithState(string? state) =>
        IsAppleId ? this with { OverridesState = true, State = state } : throw new InvalidOperationException("Only an Apple ID answer carries a state.");

    /// <summary>The answer text for a login that sent <paramref name="sentState"/>.</summary>
    internal string ToPayload(string? sentState)
    {
        if (RawPayload != null)
        {
            return RawPayload;
        }

        if (Error != null)
        {
            return ErrorPayload(Error);
        }

        var credential = new JsonObject { ["user"] = UserId };
        if (Password != null)
        {
            credential["kind"] = "password";
            credential["password"] = Password;
        }
        else
        {
            credential["kind"] = "appleId";
            credential["state"] = OverridesState ? State : sentState;
            credential["email"] = Email;
            if (FullName != null)
            {
                credential["fullName"] = new JsonObject
                {
                    ["namePrefix"] = FullName.NamePrefix,
                    ["givenName"] = FullName.GivenName,
                    ["middleName"] = FullName.MiddleName,
                    ["familyName"] = FullName.FamilyName,
                    ["nameSuffix"] = FullName.NameSuffix,
                };
            }
        }

        return new JsonObject { ["credential"] = credential }.ToJsonString();
    }

    internal static string ErrorPayload(IAppleError error) => new JsonObject
    {
        ["error"] = new JsonObject
        {
            ["code"] = error.Code,
            ["domain"] = error.Domain,
            ["localizedDescription"] = error.LocalizedDescription,
            ["localizedFailureReason"] = error.LocalizedFailureReason,
        },
    }.ToJsonString();
}
