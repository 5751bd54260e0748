using System.Collections.Concurrent;

namespace Tumbra.DevicePlugins.SignInWithApple;

// Stands in for the sign-in-with-Apple package until an iOS build lands: the answers come from SignInWithApplePlatform, a local simulation.

/// <summary>
/// The package's sign-in manager: quick login with the credentials the device holds, full login with options,
/// credential states and revocation notices. Each answer arrives as a text that the payload reader reads; the
/// callbacks run only from <see cref="Update"/>, which the owner calls once a frame.
/// </summary>
/// <remarks>
/// Answers that arrive during an update wait for the next one, so a callback that asks again is answered a frame
/// later. An answer the reader cannot read reaches the error callback as code 1000 of the package's own domain:
/// every request ends in exactly one callback. A callback that throws leaves the answers behind it for the next update.
/// </remarks>
public sealed class AppleAuthManager
{
    private readonly IPayloadReader _payloadReader;
    private readonly SignInWithApplePlatform _platform;
    private readonly ConcurrentQueue<Message> _inbox = new();
    private readonly Dictionary<long, Waiting> _waiting = [];
    private Action<string>? _revokedCallback;
    private long _nextId;

    public AppleAuthManager(IPayloadReader payloadReader)
        : this(payloadReader, SignInWithApplePlatform.Instance)
    {
    }

    internal AppleAuthManager(IPayloadReader payloadReader, SignInWithApplePlatform platform)
    {
        _payloadReader = payloadReader ?? throw new ArgumentNullException(nameof(payloadReader));
        _platform = platform;
    }

    internal enum MessageKind
    {
        Login,
        CredentialState,
        Revoked,
    }

    /// <summary>Whether the current platform offers sign in with Apple.</summary>
    public static bool IsCurrentPlatformSupported => SignInWithApplePlatform.Instance.IsSupported;

    /// <summary>Requests asked and not yet answered through a callback.</summary>
    public int PendingRequests => _waiting.Count;

    /// <summary>Called with the platform's text when the player's credentials are revoked; none stops the notices.</summary>
    public void SetCredentialsRevokedCallback(Action<string>? callback)
    {
        _revokedCallback = callback;
        _platform.ListenForRevocation(this, callback != null);
    }

    /// <summary>Asks for the credentials the device already holds, without showing a sheet.</summary>
    public void QuickLogin(string nonce, string state, Action<ICredential> onSuccess, Action<IAppleError> onError)
    {
        var id = Wait(Waiting.ForLogin(onSuccess, onError));
        _platform.QuickLogin(this, id, nonce ?? string.Empty, state ?? string.Empty);
    }

    /// <summary>Shows the sign-in sheet asking for what <paramref name="options"/> name.</summary>
    public void LoginWithAppleId(LoginOptions options, string nonce, string state, Action<ICredential> onSuccess, Action<IAppleError> onError)
    {
        var id = Wait(Waiting.ForLogin(onSuccess, onError));
        _platform.Login(this, id, options, nonce ?? string.Empty, state ?? string.Empty);
    }

    /// <summary>Asks what the platform says of the user's credential.</summary>
    public void GetCredentialState(string userId, Action<CredentialState> onSuccess, Action<IAppleError> onError)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        var id = Wait(new Waiting(null, onSuccess, onError));
        _platform.CredentialStateOf(this, id, userId);
    }

    /// <summary>Delivers the answers that arrived before this call.</summary>
    public void Update()
    {
        var count = _inbox.Count;
        for (var i = 0; i < count && _inbox.TryDequeue(out var message); i++)
        {
            if (message.Kind == MessageKind.Revoked)
            {
                _revokedCallback?.Invoke(message.Payload);
                continue;
            }

            if (!_waiting.Remove(message.Id, out var waiting))
            {
                continue;
            }

            if (message.Kind == MessageKind.Login)
            {
                DeliverLogin(waiting, message.Payload);
            }
            else
            {
                DeliverState(waiting, message.Payload);
            }
        }
    }

    /// <summary>Takes an answer of the platform; thread-safe, as a native side may answer from any thread.</summary>
    internal void Deliver(Message message) => _inbox.Enqueue(message);

    private static AppleError Unreadable(FormatException e) =>
        new(AppleError.Unknown, AppleError.PackageErrorDomain, "The sign-in answer could not be read.", e.Message);

    private long Wait(Waiting waiting)
    {
        var id = ++_nextId;
        _waiting[id] = waiting;
        return id;
    }

    private void DeliverLogin(Waiting waiting, string payload)
    {
        LoginPayload read;
        try
        {
            read = _payloadReader.ReadLoginPayload(payload);
        }
        catch (FormatException e)
        {
            waiting.OnError(Unreadable(e));
            return;
        }

        if (read.Credential != null)
        {
            waiting.OnCredential!(read.Credential);
        }
        else
        {
            waiting.OnError(read.Error!);
        }
    }

    private void DeliverState(Waiting waiting, string payload)
    {
        CredentialStatePayload read;
        try
        {
            read = _payloadReader.ReadCredentialStatePayload(payload);
        }
        catch (FormatException e)
        {
            waiting.OnError(Unreadable(e));
            return;
        }

        if (read.State is { } state)
        {
            waiting.OnState!(state);
        }
        else
        {
            waiting.OnError(read.Error!);
        }
    }

    /// <summary>One answer of the platform: whose request it is, what kind, and its text.</summary>
    internal readonly record struct Message(long Id, MessageKind Kind, string Payload);

    private sealed record Waiting(Action<ICredential>? OnCredential, Action<CredentialState>? OnState, Action<IAppleError> OnError)
    {
        public static Waiting ForLogin(Action<ICredential> onSuccess, Action<IAppleError> onError)
        {
            ArgumentNullException.ThrowIfNull(onSuccess);
            ArgumentNullException.ThrowIfNull(onError);
            return new Waiting(onSuccess, null, onError);
        }
    }
}
