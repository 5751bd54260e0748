using Velmora.Framework.Services.SocialNetwork.AppleSignIn.Data;

namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn.Events;

/// <summary>The transfers of one accepted answer of the account-transfer back end (none when the answer had none).</summary>
public sealed class SIWATransferEventArgs
{
    public SIWATransferEventArgs(List<SIWATransfer>? transfers)
    {
        Transfers = transfers;
    }

    public List<SIWATransfer>? Transfers { get; }
}
