using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.ABTest;

/// <summary>What the A/B service keeps between runs besides the test: the last register call and the forced exits not yet reported.</summary>
public class ABTestConfigData
{
    /// <summary>Epoch seconds of the last register call; -1 before the first.</summary>
    [JsonPropertyName("lastRegisterCalledTimestamp")]
    public long lastRegisterCalledTimestamp = -1;

    /// <summary>Keys of tests the client left on its own whose "REJECTED" has not reached the back end.</summary>
    [JsonPropertyName("forcedExitButNotNotifiedTestKeyList")]
    public List<string>? forcedExitButNotNotifiedTestKeyList;

    public ABTestConfigData Clone() => new()
    {
        lastRegisterCalledTimestamp = lastRegisterCalledTimestamp,
        forcedExitButNotNotifiedTestKeyList = forcedExitButNotNotifiedTestKeyList == null ? null : new List<string>(forcedExitButNotNotifiedTestKeyList),
    };
}
