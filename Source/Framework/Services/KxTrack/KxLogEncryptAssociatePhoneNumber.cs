using Velmora.Framework.Services.Kxt.Common.Validation;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;

namespace Velmora.Framework.Services.Kxt.KxTrack;

/// <summary>The player's phone number, with the kingdom the caller files it under.</summary>
public class KxLogEncryptAssociatePhoneNumber : KxLogEncryptAssociate
{
    /// <summary>The phone number is mandatory and may not be empty; the kingdom is taken as it is.</summary>
    public KxLogEncryptAssociatePhoneNumber(string? phoneNumber, string? kingdom)
    {
        ValidationHelper.ValidateString(phoneNumber, "PhoneNumber", false);
        Value = phoneNumber;
        Kingdom = kingdom;
    }

    public string? Value { get; }

    public string? Kingdom { get; }

    public override KxLogEncryptAssociateRequestData CreateRequest(string? clientId, long clientDeviceTs) =>
        new KxLogEncryptAssociateRequestPhoneNumberData(Value, Kingdom, clientId, clientDeviceTs);
}
