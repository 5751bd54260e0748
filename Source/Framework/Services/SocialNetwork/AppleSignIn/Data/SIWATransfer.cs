using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn.Data;

/// <summary>One pending or finished move of a player's sign-in-with-Apple id from the old publisher's id to the new one.</summary>
public sealed class SIWATransfer
{
    [JsonPropertyName("oldSIWAId")]
    public string? OldSiwaId { get; set; }

    [JsonPropertyName("newSIWAId")]
    public string? NewSiwaId { get; set; }

    /// <summary>One of the statuses in <c>AppleSignInServiceConsts.PublisherMigration.SIWATransferStatus</c>, passed on as received.</summary>
    [JsonPropertyName("status")]
    public string? Status { get; set; }
}
