namespace Tumbra.DevicePlugins.SignInWithApple;

/// <summary>A failure the platform reports: its code and domain, and the texts it gives the player.</summary>
public interface IAppleError
{
    int Code { get; }

    string Domain { get; }

    string LocalizedDescription { get; }

    string LocalizedFailureReason { get; }

    /// <summary>The code read as an authorization error code (1000 unknown to 1004 failed; other values pass through).</summary>
    int GetAuthorizationErrorCode();
}

/// <summary>A platform failure as the payload reader builds it.</summary>
public sealed record AppleError(int Code, string Domain, string LocalizedDescription, string LocalizedFailureReason) : IAppleError
{
    /// <summary>The domain of the platform's authorization errors.</summary>
    public const string AuthorizationErrorDomain = "com.apple.AuthenticationServices.AuthorizationError";

    /// <summary>The domain of failures the package makes itself (an answer it could not read).</summary>
    public const string PackageErrorDomain = "Tumbra.SignInWithApple";

    public const int Unknown = 1000;
    public const int Canceled = 1001;
    public const int InvalidResponse = 1002;
    public const int NotHandled = 1003;
    public const int Failed = 1004;

    public int GetAuthorizationErrorCode() => Code;
}
