namespace Velmora.Framework.Services.Compliance.Response;

/// <summary>The answer to a GDPR consent given, and to a CCPA accept.</summary>
public class AcceptConsentResponse : UserDataResponse
{
}
