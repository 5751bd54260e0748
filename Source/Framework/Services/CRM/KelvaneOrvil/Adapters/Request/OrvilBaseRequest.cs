using System.Text.Json.Serialization;
using Velmora.Framework.Core.Chrono;

namespace Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters.Request;

/// <summary>The head of every experiment API request; the adapter fills in its ids and environment before sending.</summary>
public abstract class OrvilBaseRequest
{
    [JsonPropertyName("appId")]
    public string? appId;

    [JsonPropertyName("environment")]
    public string? environment;

    [JsonPropertyName("clientId")]
    public string? clientId;

    [JsonPropertyName("playerId")]
    public string? playerId;

    [JsonPropertyName("kxid")]
    public string? kelvaneId;

    /// <summary>A new GUID per record made with the full constructor; never sent.</summary>
    [JsonIgnore]
    public string? requestKey;

    /// <summary>UTC epoch seconds when the record was made with the full constructor; never sent.</summary>
    [JsonIgnore]
    public long requestTimestamp;

    protected OrvilBaseRequest()
    {
    }

    protected OrvilBaseRequest(string? appId, string? environment, string? clientId, string? playerId, string? kxid)
    {
        this.appId = appId;
        this.environment = environment;
        this.clientId = clientId;
        this.playerId = playerId;
        kelvaneId = kxid;
        requestKey = Guid.NewGuid().ToString();
        requestTimestamp = DateTimeUtils.GetCurrentEpochSeconds();
    }
}
