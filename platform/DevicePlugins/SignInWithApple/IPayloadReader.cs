namespace Tumbra.DevicePlugins.SignInWithApple;

/// <summary>A login answer read from the platform: a credential or an error, never both.</summary>
public sealed record LoginPayload(ICredential? Credential, IAppleError? Error);

/// <summary>A credential-state answer read from the platform: a state or an error, never both.</summary>
public sealed record CredentialStatePayload(CredentialState? State, IAppleError? Error);

/// <summary>Reads the platform's answer texts into credentials, states and errors.</summary>
/// <remarks>A text it cannot read raises <see cref="FormatException"/>; the manager turns that into an error answer.</remarks>
public interface IPayloadReader
{
    LoginPayload ReadLoginPayload(string payload);

    CredentialStatePayload ReadCredentialStatePayload(string payload);
}
