using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Serialization;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine;

/// <summary>
/// One reward claim the native SDK announced, tied to an ad impression. A claim is handed on only after the native
/// SDK validated it; claims under validation wait in <see cref="ProcessingCredits"/> by impression id. Signatures are
/// carried as opaque text, never inspected.
/// </summary>
[Serializable]
public sealed class Credit
{
    public const string E_W2E_EXCEEDED_LIMIT_FOR_TIME_PERIOD = "40961";
    public const string E_W2E_INVALID_SIGNATURE = "40962";
    public const string E_W2E_EXPIRED_CLAIM = "40963";
    public const string E_W2E_REWARD_CLAIMED = "40964";
    public const string NATIVE_JSON_KEY_IMPRESSION_ID = "impressionId";
    public const string NATIVE_JSON_KEY_REWARD = "reward";

    internal static readonly ConcurrentDictionary<string, Credit> ProcessingCredits = new();

    private static readonly string[] EntryPoints = { "OnCreditAvailable", "OnValidationSuccess", "OnValidationFailure" };

    public delegate void ValidationSuccessHandler(Reward? reward);

    public delegate void ValidationFailureHandler(string? errorCode, string? errorMessage);

    public static event Action<Credit>? CreditAvailable;

    private event ValidationSuccessHandler? ValidationSuccess;

    private event ValidationFailureHandler? ValidationFailure;

    /// <summary>The types of the messages the native SDK sends about credits.</summary>
    public enum NativeMessageType
    {
        CreditAvailable = 0,
        ValidationSuccess = 1,
        ValidationFailure = 2,
    }

    [JsonInclude]
    [JsonPropertyName("impressionId")]
    public string? ImpressionId { get; private set; }

    [JsonInclude]
    [JsonPropertyName("providerPayload")]
    public string? ProviderPayload { get; private set; }

    [JsonInclude]
    [JsonPropertyName("providerPayloadSignature")]
    public string? ProviderPayloadSignature { get; private set; }

    [JsonInclude]
    [JsonPropertyName("rewardClaim")]
    public string? RewardClaim { get; private set; }

    [JsonInclude]
    [JsonPropertyName("rewardClaimSignature")]
    public string? RewardClaimSignature { get; private set; }

    [JsonInclude]
    [JsonPropertyName("slotName")]
    public string? SlotName { get; private set; }

    [JsonInclude]
    [JsonPropertyName("surfaceName")]
    public string? SurfaceName { get; private set; }

    /// <exception cref="System.Text.Json.JsonException">The text is not a credit.</exception>
    public static Credit? CreateFromJSON(string? json) => NativeRecordReader.ReadStrict<Credit>(json);

    /// <summary>The credit under validation for the impression, or none.</summary>
    public static Credit? RetrieveCredit(string? impressionId) =>
        impressionId != null && ProcessingCredits.TryGetValue(impressionId, out var credit) ? credit : null;

    /// <summary>
    /// An announced credit: handed to the <see cref="CreditAvailable"/> handlers; every fault is logged here. A
    /// message that is not a credit is dropped with one Error line naming its entry point.
    /// </summary>
    public static void RaiseEventForNativeMessage(string? message, NativeMessageType type)
    {
        const string method = "RaiseEventForNativeMessage";
        if (type != NativeMessageType.CreditAvailable)
        {
            Info("Tessar: method={0} message=Unknown Type", method);
            return;
        }

        Credit? credit;
        try
        {
            credit = CreateFromJSON(message);
        }
        catch (System.Text.Json.JsonException)
        {
            NativeMessage.Drop(EntryPoints[(int)type], "it is not a credit JSON object");
            return;
        }

        try
        {
            if (credit == null)
            {
                Info("Tessar: method={0} msg=Credit Not Found", method);
                return;
            }

            var handlers = CreditAvailable;
            if (handlers == null)
            {
                Info("Tessar: method={0}, msg=msgType={1} impressionId={2} Credit.CreditAvailable is null", method, "CreditAvailable", credit.ImpressionId);
                return;
            }

            Info("Tessar: method={0}, msg=msgType={1} impressionId={2}", method, "CreditAvailable", credit.ImpressionId);
            handlers(credit);
        }
        catch (Exception e)
        {
            Info("Tessar: method={0} msg=Failed to parse credit, ex={1}", method, e);
        }
    }

    /// <summary>
    /// A validation answer for a stored credit. An answer that is not a JSON object of its form is dropped with one
    /// Error line naming its entry point: the stored credit and its handlers stay as they were, so the answer the
    /// native SDK sends again still reaches them.
    /// </summary>
    public static void RaiseEventWithParameterForNativeMessage(string? message, NativeMessageType type)
    {
        const string method = "RaiseEventWithParameterForNativeMessage";
        switch (type)
        {
            case NativeMessageType.ValidationSuccess:
            {
                RewardMsg? answer;
                try
                {
                    answer = RewardMsg.CreateFromJSON(message);
                }
                catch (System.Text.Json.JsonException)
                {
                    answer = null;
                }

                if (answer == null)
                {
                    NativeMessage.Drop(EntryPoints[(int)type], "it is not a validation answer JSON object");
                    return;
                }

                if (answer.impressionId == null)
                {
                    Info("Tessar: method={0} msg={1}", method, "impressionId is null");
                    return;
                }

                var credit = RetrieveCredit(answer.impressionId);
                var handlers = credit?.ValidationSuccess;
                if (credit == null || handlers == null)
                {
                    Info("Tessar: method={0} msg=Credit or Credit.ValidationSuccess is null with ImpressionId={1}", method, answer.impressionId);
                    return;
                }

                Info("Tessar: method={0} msg=Invoking credit.ValidationSuccess with impressionId({1})", method, credit.ImpressionId);
                handlers(answer.reward);
                credit.ValidationSuccess = null;
                break;
            }

            case NativeMessageType.ValidationFailure:
            {
                var answer = RewardErrorMsg.CreateFromJSON(message);
                if (answer == null)
                {
                    NativeMessage.Drop(EntryPoints[(int)type], "it is not a validation failure JSON object");
                    return;
                }

                if (string.IsNullOrEmpty(answer.impressionId))
                {
                    Error("Tessar: method={0} msg=RewardError.impressionId is empty, RewardError=({1})", method, message);
                    return;
                }

                Error("Tessar: method={0} msg=credit validation fails, impressionId={1}, errorCode={2} errorMessage={3}", method, answer.impressionId, answer.errorCode, answer.errorMsg);
                var credit = RetrieveCredit(answer.impressionId);
                if (credit == null)
                {
                    Error("Tessar: method={0} msg=CreditValidationFailure: credit is null, impressionId={1}", method, answer.impressionId);
                    return;
                }

                credit.ValidationFailure?.Invoke(answer.errorCode, answer.errorMsg);
                credit.ValidationFailure = null;
                ProcessingCredits.TryRemove(answer.impressionId, out _);
                break;
            }

            default:
                Info("Tessar: method={0} msg=payload={1} type=Unknown", method, message);
                break;
        }
    }

    /// <summary>Sends the credit for validation; the answer reaches the handlers. A credit without impression id is not sent.</summary>
    public void Validate(ValidationSuccessHandler validationSuccess, ValidationFailureHandler validationFailure)
    {
        if (!AddCredit(this))
        {
            Info("Tessar: method={0} msg=impressionId is null or empty", "Validate");
            return;
        }

        ValidationSuccess += validationSuccess;
        ValidationFailure += validationFailure;
        NativeInterface.ValidateCredit(ImpressionId);
    }

    /// <summary>Tells the native SDK the credit has been processed.</summary>
    public void NotifyGranted()
    {
        Info("Tessar: method={0} msg=impressionId={1}", "NotifyGranted", ImpressionId);
        NativeInterface.NotifyCreditGranted(ImpressionId);
    }

    /// <summary>Forgets the credits under validation and the announcement's handlers (tests).</summary>
    internal static void Reset()
    {
        ProcessingCredits.Clear();
        CreditAvailable = null;
    }

    private static bool AddCredit(Credit credit)
    {
        if (string.IsNullOrEmpty(credit.ImpressionId))
        {
            return false;
        }

        ProcessingCredits[credit.ImpressionId] = credit;
        return true;
    }

    private static void Info(string format, params object?[] args) => EngineLog.Log(string.Format(CultureInfo.InvariantCulture, format, args));

    private static void Error(string format, params object?[] args) => EngineLog.Error(string.Format(CultureInfo.InvariantCulture, format, args));
}
