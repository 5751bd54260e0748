namespace Tumbra.DevicePlugins.SignInWithApple;

/// <summary>What the platform says of a user's Apple ID credential.</summary>
public enum CredentialState
{
    Revoked = 0,
    Authorized = 1,
    NotFound = 2,
    Transferred = 3,
}

/// <summary>What a full login asks the player to share.</summary>
[Flags]
public enum LoginOptions
{
    None = 0,
    IncludeFullName = 1,
    IncludeEmail = 2,
}

/// <summary>A credential the platform hands out; every kind names its user.</summary>
public interface ICredential
{
    string User { get; }
}

/// <summary>The parts of a person's name, each of which may be absent.</summary>
public sealed record PersonName(string? NamePrefix = null, string? GivenName = null, string? MiddleName = null, string? FamilyName = null, string? NameSuffix = null);

/// <summary>An Apple ID credential: the state the login sent back, and the e-mail and name when the player shared them.</summary>
public interface IAppleIDCredential : ICredential
{
    string? State { get; }

    string? Email { get; }

    PersonName? FullName { get; }
}

/// <summary>A saved password the quick login may offer instead of an Apple ID.</summary>
public interface IPasswordCredential : ICredential
{
    string Password { get; }
}

/// <summary>An Apple ID credential as the payload reader builds it.</summary>
public sealed record AppleIDCredential(string User, string? State, string? Email, PersonName? FullName) : IAppleIDCredential;

/// <summary>A password credential as the payload reader builds it.</summary>
public sealed record PasswordCredential(string User, string Password) : IPasswordCredential
{
    // The password never goes into a log line through a record's printout.
    public override string ToString() => "PasswordCredential(" + User + ")";
}

/// <summary>One request the platform was asked, in order: what kind, with which nonce and state, options or user id.</summary>
public sealed record SignInRequest(string Kind, string? Nonce, string? State, LoginOptions Options, string? UserId)
{
    public const string QuickLogin = "quick-login";
    public const string Login = "login";
    public const string CredentialStateQuery = "credential-state";
}
