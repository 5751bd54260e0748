namespace Kelvane.Ads.Engine;

/// <summary>One custom targeting key and value.</summary>
public readonly struct TargetingParameter
{
    public readonly string key;
    public readonly string value;

    public TargetingParameter(string k, string v)
    {
        key = k;
        value = v;
    }
}
