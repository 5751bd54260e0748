namespace Kelvane.Ads.Engine;

/// <summary>The privacy state the native ad SDK holds for the player.</summary>
[Serializable]
public sealed class KelvanePrivacyPolicy
{
    public bool gdprConsent;
    public bool isSubjectToGDPR;
    public bool ccpaConsent = true;
    public long timestamp;

    public bool IsSubjectToGDPR => isSubjectToGDPR;

    public bool IsPlayerGDPRConsent => gdprConsent;

    public bool IsPlayerCCPAConsent => ccpaConsent;

    /// <summary>The record's time stamp, in the SDK's own unit.</summary>
    public long Timestamp => timestamp;

    /// <summary>The record of the SDK's "getPrivacyPolicy" text; missing members keep their defaults; none for none.</summary>
    public static KelvanePrivacyPolicy? CreateFromJSON(string? json) => NativeRecordReader.Read<KelvanePrivacyPolicy>(json);
}
