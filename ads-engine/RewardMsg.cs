namespace Kelvane.Ads.Engine;

/// <summary>The native SDK's answer that a credit was validated.</summary>
[Serializable]
public sealed class RewardMsg
{
    public string? impressionId;
    public Reward? reward;

    /// <exception cref="System.Text.Json.JsonException">The text is not such an answer.</exception>
    public static RewardMsg? CreateFromJSON(string? json) => NativeRecordReader.ReadStrict<RewardMsg>(json);
}
