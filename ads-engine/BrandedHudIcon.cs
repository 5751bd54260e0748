namespace Kelvane.Ads.Engine;

/// <summary>The branded icon an interstitial or rewarded ad offers.</summary>
[Serializable]
public sealed class BrandedHudIcon
{
    public string? url;
    public string? title;
    public string? subtext;
    public float height;
    public float width;

    public static BrandedHudIcon? CreateFromJSON(string? json) => NativeRecordReader.Read<BrandedHudIcon>(json);
}
