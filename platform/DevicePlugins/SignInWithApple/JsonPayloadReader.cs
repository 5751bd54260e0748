/*
 * Turns the platform's answer texts into the credential, state and error objects that
 * AppleAuthManager hands to its callbacks. Both read methods go the same way: Parse guarantees an
 * object at the root, Member picks out the two alternatives, and the smaller helpers check and
 * convert the chosen one. Shape mismatches are raised as FormatException because that is the only
 * exception the manager turns into an error callback. StateText runs the other way, for the
 * simulated platform, so its words must match those ReadCredentialStatePayload accepts. No state
 * is kept between calls.
 */
using System.Text.Json;

namespace Tumbra.DevicePlugins.SignInWithApple;

/// <summary>The package's reader of the platform's JSON answers.</summary>
/// <remarks>
/// A login answer is an object with either "credential" (an object whose "kind" is "appleId" or "password") or
/// "error" (code, domain, localizedDescription, localizedFailureReason); a credential-state answer has either
/// "credentialState" (revoked, authorized, notFound, transferred) or "error". Anything else, a member of the wrong
/// type or an answer holding both, is unreadable. Messages of the raised errors never quote the answer, which may
/// hold a player's e-mail or password.
/// </remarks>
public sealed class JsonPayloadReader : IPayloadReader
{
    public LoginPayload ReadLoginPayload(string payload)
    {
        // Elements are views into this document and die with it, so the result may carry only
        // strings and numbers copied out before the method returns.
        using var document = Parse(payload);
        var root = document.RootElement;
        var credential = Member(root, "credential");
        var error = Member(root, "error");
        // The two null tests are equal when both members are present or both absent. A JSON null
        // counts as absent, so {"credential":null,"error":{...}} passes as an error answer.
        if ((credential == null) == (error == null))
        {
            throw new FormatException("A login answer holds exactly one of a credential and an error.");
        }

        // With no error, the check above proves that the credential is there, which is what the
        // null-forgiving operator relies on.
        return error is { } e ? new LoginPayload(null, ReadError(e)) : new LoginPayload(ReadCredential(credential!.Value), null);
    }

    public CredentialStatePayload ReadCredentialStatePayload(string payload)
    {
        using var document = Parse(payload);
        var root = document.RootElement;
        var state = Member(root, "credentialState");
        var error = Member(root, "error");
        if ((state == null) == (error == null))
        {
            throw new FormatException("A credential-state answer holds exactly one of a state and an error.");
        }

        if (error is { } e)
        {
            return new CredentialStatePayload(null, ReadError(e));
        }

        // A state that is not a string, such as 1, becomes null and falls to the switch's last
        // arm, where GetString would have thrown InvalidOperationException. Matching is
        // case-sensitive, so "Revoked" is refused too.
        var value = state!.Value.ValueKind == JsonValueKind.String ? state.Value.GetString() : null;
        CredentialState read = value switch
        {
            "revoked" => CredentialState.Revoked,
            "authorized" => CredentialState.Authorized,
            "notFound" => CredentialState.NotFound,
            "transferred" => CredentialState.Transferred,
            _ => throw new FormatException("A credential state is one of revoked, authorized, notFound and transferred."),
        };
        return new CredentialStatePayload(read, null);
    }

    /// <summary>The text of a state as answers carry it.</summary>
    public static string StateText(CredentialState state) => state switch
    {
        CredentialState.Revoked => "revoked",
        CredentialState.Authorized => "authorized",
        CredentialState.NotFound => "notFound",
        CredentialState.Transferred => "transferred",
        _ => throw new ArgumentOutOfRangeException(nameof(state)),
    };

    /// <summary>
    /// The caller owns the returned document and must dispose it.
    /// </summary>
    private static JsonDocument Parse(string payload)
    {
        if (string.IsNullOrEmpty(payload))
        {
            throw new FormatException("The answer is empty.");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(payload);
        }
        catch (JsonException)
        {
            // The reader's message quotes the text; only the kind of fault is kept.
            throw new FormatException("The answer is not JSON.");
        }

        // Texts such as [] or 5 are valid JSON, but looking up a property on them throws
        // InvalidOperationException, which the manager does not catch.
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            // The caller's using never receives this document, so it has to be released here.
            document.Dispose();
            throw new FormatException("The answer is not a JSON object.");
        }

        return document;
    }

    /// <summary>
    /// Missing and JSON null both give null; SignInAnswer writes an unset e-mail as null, for one.
    /// The element passed in must already be known to be an object.
    /// </summary>
    private static JsonElement? Member(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;

    /// <summary>
    /// The user is required for both kinds. A missing kind reads as null and is refused like an
    /// unknown one.
    /// </summary>
    private static ICredential ReadCredential(JsonElement credential)
    {
        RequireObject(credential, "credential");
        var user = RequiredText(credential, "user");
        return OptionalText(credential, "kind") switch
        {
            "appleId" => new AppleIDCredential(user, OptionalText(credential, "state"), OptionalText(credential, "email"), ReadName(Member(credential, "fullName"))),
            "password" => new PasswordCredential(user, RequiredText(credential, "password")),
            _ => throw new FormatException("A credential's kind is appleId or password."),
        };
    }

    /// <summary>
    /// An absent name gives null, while an empty object gives a PersonName whose parts are all
    /// null.
    /// </summary>
    private static PersonName? ReadName(JsonElement? name)
    {
        if (name is not { } value)
        {
            return null;
        }

        RequireObject(value, "fullName");
        return new PersonName(
            OptionalText(value, "namePrefix"),
            OptionalText(value, "givenName"),
            OptionalText(value, "middleName"),
            OptionalText(value, "familyName"),
            OptionalText(value, "nameSuffix"));
    }

    private static AppleError ReadError(JsonElement error)
    {
        RequireObject(error, "error");
        // The kind is tested first because TryGetInt32 throws on anything but a number; it returns
        // false for 1.5 or 3000000000.
        if (!error.TryGetProperty("code", out var code) || code.ValueKind != JsonValueKind.Number || !code.TryGetInt32(out var number))
        {
            throw new FormatException("An error's code is a 32-bit number.");
        }

        // Only the code is mandatory; absent texts become empty strings, since AppleError's texts
        // are not nullable.
        return new AppleError(number, OptionalText(error, "domain") ?? string.Empty, OptionalText(error, "localizedDescription") ?? string.Empty,
            OptionalText(error, "localizedFailureReason") ?? string.Empty);
    }

    private static void RequireObject(JsonElement value, string what)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("The answer's " + what + " is not an object.");
        }
    }

    /// <summary>
    /// Absent, null and empty texts are refused, but one of only spaces passes.
    /// </summary>
    private static string RequiredText(JsonElement obj, string name) =>
        OptionalText(obj, name) is { Length: > 0 } text ? text : throw new FormatException("The answer's " + name + " is missing or empty.");

    /// <summary>
    /// Absent or null gives null and an empty string comes back as it is, while a value of another
    /// type, such as 5, is an error and not treated as absent.
    /// </summary>
    private static string? OptionalText(JsonElement obj, string name)
    {
        if (Member(obj, name) is not { } value)
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw new FormatException("The answer's " + name + " is not a text.");
    }
}
