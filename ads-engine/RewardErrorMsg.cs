namespace Kelvane.Ads.Engine;

/// <summary>The native SDK's answer that a credit failed validation.</summary>
[Serializable]
public sealed class RewardErrorMsg
{
    public string? impressionId;
    public string? errorCode;
    public string? errorMsg;

    /// <summary>The answer of a text; none for none and for a text that is not such an answer.</summary>
    public static RewardErrorMsg? CreateFromJSON(string? json) => NativeRecordReader.ReadQuiet<RewardErrorMsg>(json);
}
