using System.Text.Json.Serialization;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Network.UnifiedRestApi.Objects;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;

/// <summary>Body of the messaging e-mail channel: the address, its language, the opt-out choice and the player's IP.</summary>
public sealed class KxMessagingChannelEmailRequestData : URBaseObject
{
    public KxMessagingChannelEmailRequestData()
    {
    }

    /// <summary>An absent locale becomes the application's current one.</summary>
    public KxMessagingChannelEmailRequestData(string? email, string? locale, int? optOut, string? playerIp)
    {
        Email = email;
        Locale = locale ?? ApplicationInfo.CurrentLocale;
        OptOut = optOut;
        PlayerIp = playerIp;
    }

    [JsonPropertyName("email")]
    public string? Email { get; set; }

    [JsonPropertyName("locale")]
    public string? Locale { get; set; }

    [JsonPropertyName("opt_out")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? OptOut { get; set; }

    [JsonPropertyName("player_ip")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? PlayerIp { get; set; }
}
