using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn.Data;

namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn.Adapter.Response;

/// <summary>The validation text of a transfer answer: its timestamp, then old id, new id and status of each transfer, then the secret, joined by "-".</summary>
internal static class SIWATransfersValidation
{
    public static string Create(string sharedSecret, long responseTimestamp, List<SIWATransfer>? transfers)
    {
        var pieces = new List<object?> { responseTimestamp };
        foreach (var transfer in transfers ?? [])
        {
            // An absent transfer or id still takes its places, as empty texts.
            pieces.Add(transfer?.OldSiwaId);
            pieces.Add(transfer?.NewSiwaId);
            pieces.Add(transfer?.Status);
        }

        return RestUtils.CreateValidationString(sharedSecret, pieces.ToArray());
    }
}
