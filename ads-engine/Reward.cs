namespace Kelvane.Ads.Engine;

/// <summary>The reward a validated credit grants; the validity and its signature are opaque.</summary>
[Serializable]
public sealed class Reward
{
    public string? type;
    public string? value;
    public string? validity;
    public string? validitySignature;

    /// <exception cref="System.Text.Json.JsonException">The text is not a reward record.</exception>
    public static Reward? CreateFromJSON(string? json) => NativeRecordReader.ReadStrict<Reward>(json);
}
